/*
 * Checks that a button bound to an operation by entity and name calls it, that a bad binding stops
 * the scene from loading, and that a click lands on one button only. Panel is the target in each
 * test and records what reached it. Buttons are either tapped directly or clicked through the
 * input, which takes a frame for the press and another for the release.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Operations;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class CallByNameTests
{
    /// <summary>
    /// Opened counts calls, while Chosen keeps the last argument and so tells which button was hit.
    /// </summary>
    private sealed class Panel : Component
    {
        public int Opened;
        public int Chosen;
        public void btnOpen() => Opened++;
        public void btnChoose(int n) => Chosen = n;
    }

    [Fact]
    public void A_tap_calls_the_bound_operation_with_its_argument()
    {
        using var w = new TestWorld();
        Panel p = null!;
        UiButton open = null!, choose = null!;
        w.Load(rt =>
        {
            var canvas = new Entity(rt, "Canvas");
            canvas.AddComponent<UiCanvas>();
            p = canvas.AddComponent<Panel>();
            open = new Entity(rt, "Open", canvas).AddComponent<UiButton>().Bind(canvas, nameof(Panel.btnOpen));
            choose = new Entity(rt, "Choose", canvas).AddComponent<UiButton>().Bind(canvas, nameof(Panel.btnChoose), 3);
        });
        open.Tap();
        choose.Tap();
        Assert.Equal(1, p.Opened);
        Assert.Equal(3, p.Chosen);
    }

    /// <summary>
    /// The rows cover a name that does not exist, an argument given to an operation that takes
    /// none, and a missing argument. The error must name the target entity, Canvas, so that the
    /// binding can be found.
    /// </summary>
    [Theory]
    [InlineData("btnMissing", null)]
    [InlineData("btnOpen", 2)]
    [InlineData("btnChoose", null)]
    public void An_unknown_operation_fails_the_scene_build_naming_object_and_operation(string operation, int? argument)
    {
        using var w = new TestWorld();
        var ex = Assert.Throws<SceneDataException>(() => w.Load(rt =>
        {
            var canvas = new Entity(rt, "Canvas");
            canvas.AddComponent<Panel>();
            new Entity(rt, "BadButton", canvas).AddComponent<UiButton>().Bind(canvas, operation, argument);
        }));
        Assert.Contains(operation, ex.Message);
        Assert.Contains("Canvas", ex.Message);
    }

    [Fact]
    public void The_pointer_reaches_only_the_topmost_enabled_button()
    {
        using var w = new TestWorld();
        Panel p = null!;
        UiButton under = null!, over = null!;
        w.Load(rt =>
        {
            var canvas = new Entity(rt, "Canvas");
            canvas.AddComponent<UiCanvas>();
            p = canvas.AddComponent<Panel>();
            // Both buttons keep their default placement and so overlap. The later sibling, Over,
            // lies on top, and the arguments 1 and 2 tell them apart.
            under = new Entity(rt, "Under", canvas).AddComponent<UiButton>().Bind(canvas, nameof(Panel.btnChoose), 1);
            over = new Entity(rt, "Over", canvas).AddComponent<UiButton>().Bind(canvas, nameof(Panel.btnChoose), 2);
        });
        var centre = new System.Numerics.Vector2(640, 360);
        void Click()
        {
            // Press and release each need their own frame, or the runtime would see only the last
            // pointer state.
            w.Runtime.Input.SetPointer(centre, true);
            w.Frames(1);
            w.Runtime.Input.SetPointer(centre, false);
            w.Frames(1);
        }
        Click();
        Assert.Equal(2, p.Chosen);
        // A disabled button must not swallow the click: it now falls through to the one below.
        over.Enabled = false;
        Click();
        Assert.Equal(1, p.Chosen);
    }
}
