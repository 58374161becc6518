/*
 * Builds a small scene of buttons and windows, feeds raw pointer and key state into the runtime's
 * input, steps frames and counts which buttons fired. The constructor loads the scene and fills
 * two dictionaries keyed by button name: one holds tap counts, the other finds a button's place on
 * the screen. Input set by a test takes effect when a frame is stepped, so assertions follow a
 * call to Frames. The windows start closed and a test opens the ones it needs. xUnit makes a new
 * instance for each case, so the counts start from zero.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>How taps and keys reach buttons: one-frame clicks, windows and their shortcuts, keys across scene loads.</summary>
public sealed class UiInputTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Dictionary<string, int> _taps = new();
    private readonly Dictionary<string, UiButton> _buttons = new();
    /// <summary>
    /// Assigned inside the load callback, where the compiler cannot see it, hence the
    /// null-forgiving initialisers.
    /// </summary>
    private Entity _lower = null!, _upper = null!, _offer = null!;

    public UiInputTests()
    {
        _w.Load(rt =>
        {
            var screen = new Entity(rt, "Screen");
            screen.AddComponent<UiCanvas>();
            // Shares Enter with the buttons inside the windows, so its count shows whether a key
            // got past an open window.
            Button(rt, screen, "Behind", new Vector2(-3, 0), Key.Enter);
            Button(rt, screen, "Horn", new Vector2(-3, -1.5f), Key.H);
            var overlay = new Entity(rt, "Overlay");
            overlay.AddComponent<UiCanvas>().SortOrder = 10;
            // Lower and Upper share one canvas, so its sort order cannot decide between them;
            // Upper is added later and is expected to win.
            _lower = Window(rt, overlay, "Lower", new Vector2(0, 1));
            _upper = Window(rt, overlay, "Upper", new Vector2(0, -1));
            _offer = Window(rt, screen, "Offer", new Vector2(3, 0));
            // A non-modal window frees the pointer but does not keep shortcuts from the buttons
            // behind it.
            _offer.GetComponent<UiWindow>()!.Modal = false;
        });
    }

    public void Dispose() => _w.Dispose();

    private Runtime Runtime => _w.Runtime;
    private int Taps(string name) => _taps.GetValueOrDefault(name);

    private void Button(Runtime rt, Entity parent, string name, Vector2 at, Key key)
    {
        var e = new Entity(rt, name, parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        var b = e.AddComponent<UiButton>();
        b.Shortcut = key;
        // A name not yet tapped reads as 0, so the first click stores 1.
        b.Clicked += () => _taps[name] = Taps(name) + 1;
        _buttons[name] = b;
    }

    private Entity Window(Runtime rt, Entity canvas, string name, Vector2 at)
    {
        var e = new Entity(rt, name, canvas);
        e.AddComponent<UiWindow>();
        Button(rt, e, name + "Yes", at, Key.Enter);
        // Closed only after its button has been added; tests open it with SetActive.
        e.SetActive(false);
        return e;
    }

    /// <summary>
    /// Steps one frame with the key down and one with it up, so that a following Press is seen as a
    /// new press.
    /// </summary>
    private void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        _w.Frames(1);
        Runtime.Input.SetKey(key, false);
        _w.Frames(1);
    }

    /// <summary>
    /// Buttons are laid out in UI units while the pointer is set in screen pixels, so the centre
    /// has to be converted.
    /// </summary>
    private Vector2 PixelOf(string button) => Runtime.Ui.UiToScreen(_buttons[button].Rect.Center);

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_still_taps()
    {
        Runtime.Input.SetPointer(PixelOf("Behind"), false);
        // The pointer's state reads as up before and after, so the tap can come only from the two
        // reported edges.
        Runtime.Input.SetPointerEdges(pressed: true, released: true);
        _w.Frames(1);
        Assert.Equal(1, Taps("Behind"));

        // Further frames without new edges must not repeat the tap.
        _w.Frames(2);
        Assert.Equal(1, Taps("Behind"));
    }

    [Fact]
    public void A_press_held_over_frames_taps_once_on_release()
    {
        Runtime.Input.SetPointer(PixelOf("Behind"), true);
        _w.Frames(3);
        Assert.Equal(0, Taps("Behind"));
        Runtime.Input.SetPointer(PixelOf("Behind"), false);
        _w.Frames(1);
        Assert.Equal(1, Taps("Behind"));
    }

    [Theory]
    [InlineData(false, false, "Behind")]
    [InlineData(true, false, "LowerYes")]
    [InlineData(true, true, "UpperYes")]
    [InlineData(false, true, "UpperYes")]
    public void A_shortcut_fires_only_on_the_topmost_open_window(bool lower, bool upper, string fired)
    {
        _lower.SetActive(lower);
        _upper.SetActive(upper);
        // Gives the UI a frame with the windows in their new state before the key goes down.
        _w.Frames(1);
        Press(Key.Enter);
        foreach (var name in new[] { "Behind", "LowerYes", "UpperYes" })
            Assert.Equal(name == fired ? 1 : 0, Taps(name));
    }

    [Fact]
    public void A_window_leaves_taps_on_uncovered_buttons_alone()
    {
        _lower.SetActive(true);
        _w.Frames(1);
        // Lower's button stands at (0, 1) and Behind at (-3, 0), so the open window does not lie
        // over this point.
        Runtime.Input.SetPointer(PixelOf("Behind"), true);
        _w.Frames(1);
        Runtime.Input.SetPointer(PixelOf("Behind"), false);
        _w.Frames(1);
        Assert.Equal(1, Taps("Behind"));
    }

    [Fact]
    public void An_offer_frees_the_pointer_but_leaves_the_keys_to_the_screen()
    {
        Runtime.Input.PointerLocked = true;
        _w.Frames(1);
        Assert.True(Runtime.Input.PointerCaptured);

        _offer.SetActive(true);
        _w.Frames(1);
        Assert.False(Runtime.Input.PointerCaptured);
        Press(Key.H);
        Assert.Equal(1, Taps("Horn"));

        _offer.SetActive(false);
        _w.Frames(1);
        Assert.True(Runtime.Input.PointerCaptured);
    }

    [Fact]
    public void An_open_window_frees_the_pointer_until_it_closes()
    {
        Runtime.Input.PointerLocked = true;
        _upper.SetActive(true);
        _w.Frames(1);
        Assert.False(Runtime.Input.PointerCaptured);
        // The lock is a lasting request and the capture its present effect. The window suspends
        // the capture alone, which is why it returns on closing without a new request.
        Assert.True(Runtime.Input.PointerLocked);

        _upper.SetActive(false);
        _w.Frames(1);
        Assert.True(Runtime.Input.PointerCaptured);
    }

    [Fact]
    public void A_key_that_fired_a_shortcut_reads_as_up_until_it_is_released()
    {
        _lower.SetActive(true);
        _w.Frames(1);
        Runtime.Input.SetKey(Key.Enter, true);
        _w.Frames(1);
        Assert.Equal(1, Taps("LowerYes"));

        // Enter is still down when the window goes, and Behind has the same shortcut; if the key
        // still counted as pressed, Behind would fire in these frames.
        _lower.SetActive(false);
        _w.Frames(3);
        Assert.False(Runtime.Input.Held(Key.Enter));
        Assert.Equal(0, Taps("Behind"));

        // The release needs a frame of its own, after which Enter can act again.
        Runtime.Input.SetKey(Key.Enter, false);
        _w.Frames(1);
        Press(Key.Enter);
        Assert.Equal(1, Taps("Behind"));
    }

    [Fact]
    public void A_key_held_while_a_scene_loads_does_not_act_in_the_next_one_until_pressed_again()
    {
        Runtime.Input.PointerLocked = true;
        Runtime.Input.SetKey(Key.Escape, true);
        _w.Frames(1);
        Assert.True(Runtime.Input.Held(Key.Escape));

        Runtime.Scenes.Register(new SceneDefinition("Next", 98, _ => [1f]));
        // Escape stays down across the load, so the new scene starts with a key it never saw being
        // pressed.
        Runtime.Scenes.Load("Next");
        _w.Frames(2);
        Assert.False(Runtime.Input.Held(Key.Escape));
        Assert.False(Runtime.Input.Pressed(Key.Escape));
        Assert.False(Runtime.Input.PointerLocked);

        Runtime.Input.SetKey(Key.Escape, false);
        _w.Frames(1);
        // The release is hidden as well, since the new scene was never told of the press it
        // belongs to.
        Assert.False(Runtime.Input.Released(Key.Escape));
        Runtime.Input.SetKey(Key.Escape, true);
        _w.Frames(1);
        Assert.True(Runtime.Input.BackHeld);
    }
}
