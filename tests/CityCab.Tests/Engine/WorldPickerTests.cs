/*
 * Builds a scene with a sign behind a trigger zone, taps at a screen pixel and reads which pointer
 * callbacks the sign received. Build must come before Tap, and calling it again loads a new scene
 * with a fresh sign and an empty log. PointerLog stands on the same entity as the collider and
 * records the callbacks in order.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>A tap that no button takes goes to the world object under the pointer, seen by the main camera.</summary>
public sealed class WorldPickerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private PointerLog _sign = null!;

    public void Dispose() => _world.Dispose();

    private InputState Input => _world.Runtime.Input;
    private Vector2 Centre => new(Input.ScreenWidth / 2f, Input.ScreenHeight / 2f);

    private void Build(bool camera = true)
    {
        _world.Load(rt =>
        {
            if (camera) new Entity(rt, "Main Camera").AddComponent<Camera>();
            var sign = new Entity(rt, "Sign");
            sign.Transform.Position = new Vector3(0, 0, 10);
            sign.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
            _sign = sign.AddComponent<PointerLog>();
            var zone = new Entity(rt, "Zone");
            // Lies at half the sign's distance and is wider than it, so a ray to the sign passes
            // through the zone first.
            zone.Transform.Position = new Vector3(0, 0, 5);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4, 4, 1);
            trigger.IsTrigger = true;
        });
    }

    /// <summary>
    /// Two frames with the pointer down give a press and then a drag; the third, with it up, gives
    /// the release.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.SetPointer(at, true);
        _world.Frames(2);
        Input.SetPointer(at, false);
        _world.Frames(1);
    }

    [Fact]
    public void TapOnAColliderReachesItsComponentsThroughTriggersInFront()
    {
        Build();
        Tap(Centre);
        Assert.Equal("down drag up", string.Join(' ', _sign.Calls));
    }

    [Fact]
    public void TapBesideTheColliderOrWithoutACameraReachesNothing()
    {
        Build();
        // A pixel near the screen's corner, far from the sign in the middle.
        Tap(new Vector2(10, 10));
        Assert.Empty(_sign.Calls);

        // The same tap at the centre reaches the sign when there is a camera, so the empty log
        // here comes from its absence.
        Build(camera: false);
        Tap(Centre);
        Assert.Empty(_sign.Calls);
    }

    private sealed class PointerLog : Component
    {
        public List<string> Calls { get; } = new();
        protected internal override void OnPointerDown(PointerEvent e) => Calls.Add("down");
        protected internal override void OnPointerDrag(PointerEvent e) => Calls.Add("drag");
        protected internal override void OnPointerUp(PointerEvent e) => Calls.Add("up");
    }
}
