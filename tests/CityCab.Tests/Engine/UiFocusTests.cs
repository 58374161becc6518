/*
 * Checks how keyboard, pad and pointer move one shared focus between buttons. The constructor
 * builds a screen and a closed window and steps one frame, after which a focus exists but is not
 * yet shown. Tests then send input through the Press helpers or Runtime.Input and read Focus,
 * FocusVisible and the clicks counted in _taps. The first navigation key only reveals the focus
 * and the next one moves it, so many tests press twice to move once. The last test builds its own
 * world to cover a panel open over the running game.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>
/// The focus of a menu screen, on a small fixture: a row of three buttons over a row of two, one of them
/// disabled and one hidden, a blocker that presses nothing, and a window with its own buttons.
/// </summary>
public sealed class UiFocusTests : IDisposable
{
    private readonly TestWorld _w = new();
    /// <summary>
    /// Clicks by button name. A name is entered on its first click, so an empty or one-entry
    /// dictionary also proves that no other button was pressed.
    /// </summary>
    private readonly Dictionary<string, int> _taps = new();
    private readonly Dictionary<string, UiButton> _buttons = new();
    private Entity _window = null!;

    public UiFocusTests()
    {
        _w.Load(rt =>
        {
            var screen = new Entity(rt, "Screen");
            screen.AddComponent<UiCanvas>().KeyNavigation = true;
            var blocker = new Entity(rt, "Blocker", screen).AddComponent<UiButton>();
            // Large enough to lie over all five buttons: it reaches 5 by 2.5 from its centre, and
            // they sit at most 2 by 1 away. It gets no Clicked handler, and the focus must pass it
            // over.
            blocker.Size = new Vector2(10, 5);
            Button(rt, screen, "TopLeft", new Vector2(-2, 1));
            Button(rt, screen, "TopMiddle", new Vector2(0, 1));
            Button(rt, screen, "TopRight", new Vector2(2, 1));
            Button(rt, screen, "BottomLeft", new Vector2(-2, -1));
            Button(rt, screen, "BottomRight", new Vector2(2, -1));
            // These two lines need the buttons already entered in _buttons. What remains reachable
            // is TopLeft, TopRight and BottomRight.
            _buttons["TopMiddle"].Enabled = false;
            _buttons["BottomLeft"].Entity.SetActive(false);
            var overlay = new Entity(rt, "Overlay");
            overlay.AddComponent<UiCanvas>().SortOrder = 10;
            _window = new Entity(rt, "Window", overlay);
            _window.AddComponent<UiWindow>();
            Button(rt, _window, "No", new Vector2(-1, 0));
            // Makes Yes the window's Enter button, which decides where the focus starts when the
            // window opens.
            Button(rt, _window, "Yes", new Vector2(1, 0)).Shortcut = Key.Enter;
            _window.SetActive(false);
        });
        // Lets the UI pick its initial focus, which the first test reads before sending any input.
        _w.Frames(1);
    }

    public void Dispose() => _w.Dispose();

    private Runtime Runtime => _w.Runtime;
    private string? Focus => Runtime.Ui.Focused?.Entity.Name;

    /// <summary>
    /// Creates a button, wires its click counter and enters it in _buttons. Names must be unique,
    /// since both dictionaries use them as keys.
    /// </summary>
    private UiButton Button(Runtime rt, Entity parent, string name, Vector2 at)
    {
        var e = new Entity(rt, name, parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        var b = e.AddComponent<UiButton>();
        b.Size = new Vector2(1.2f, 0.5f);
        b.Clicked += () => _taps[name] = _taps.GetValueOrDefault(name) + 1;
        _buttons[name] = b;
        return b;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that pressing the same key twice
    /// is seen as two presses. Shift is set first, so it is already down in the frame that sees the
    /// key.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        Runtime.Input.SetKey(Key.LeftShift, shift);
        Runtime.Input.SetKey(key, true);
        _w.Frames(1);
        Runtime.Input.SetKey(key, false);
        Runtime.Input.SetKey(Key.LeftShift, false);
        _w.Frames(1);
    }

    private void Press(GamepadButton button)
    {
        Runtime.Input.SetButton(button, true);
        _w.Frames(1);
        Runtime.Input.SetButton(button, false);
        _w.Frames(1);
    }

    [Fact]
    public void The_first_key_shows_the_focus_then_Tab_walks_the_pressable_shown_buttons_in_reading_order()
    {
        Assert.Equal("TopLeft", Focus);
        Assert.False(Runtime.Ui.FocusVisible);
        Press(Key.Tab);
        Assert.True(Runtime.Ui.FocusVisible);
        Assert.Equal("TopLeft", Focus);

        var seen = new List<string?>();
        // Four steps over three reachable buttons, so the walk goes past the end and one further.
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Tab);
            seen.Add(Focus);
        }
        // The disabled, the hidden and the blocker are passed over; Tab comes round to the first.
        Assert.Equal(["TopRight", "BottomRight", "TopLeft", "TopRight"], seen);
        Press(Key.Tab, shift: true);
        Assert.Equal("TopLeft", Focus);
    }

    [Theory]
    [InlineData(Key.Right, "TopRight")]
    [InlineData(Key.Down, "BottomRight")]
    [InlineData(Key.Left, "TopLeft")]
    [InlineData(Key.Up, "TopRight")]
    public void Arrows_move_to_the_nearest_button_that_way_and_stop_at_the_edge(Key key, string expected)
    {
        Press(Key.Right);
        // The first Right only showed the focus on TopLeft. This one moves it, skipping the
        // disabled TopMiddle.
        Press(Key.Right);
        Assert.Equal("TopRight", Focus);
        // From TopRight only Left and Down have somewhere to go; Right and Up find no button and
        // must leave the focus in place, not wrap round.
        Press(key);
        Assert.Equal(expected, Focus);
    }

    [Fact]
    public void A_button_switched_off_under_the_focus_keeps_it_unshown_and_a_hidden_one_gives_it_back_to_the_first()
    {
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("TopRight", Focus);
        // Disabling leaves the button on screen, so it holds the focus but hides the mark and
        // ignores Enter. Deactivating, further down, takes it away and the focus moves.
        _buttons["TopRight"].Enabled = false;
        _w.Frames(1);
        Assert.Equal("TopRight", Focus);
        Assert.False(Runtime.Ui.FocusVisible);
        Press(Key.Enter);
        Assert.Empty(_taps);
        _buttons["TopRight"].Enabled = true;
        _w.Frames(1);
        Assert.True(Runtime.Ui.FocusVisible);

        _buttons["TopRight"].Entity.SetActive(false);
        _w.Frames(1);
        Assert.Equal("TopLeft", Focus);
        // With TopLeft gone too, BottomRight is the only button both enabled and shown.
        _buttons["TopLeft"].Entity.SetActive(false);
        _w.Frames(1);
        Assert.Equal("BottomRight", Focus);
    }

    [Fact]
    public void Enter_and_the_pads_A_press_the_focused_button_only()
    {
        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Enter);
        Press(GamepadButton.South);
        Assert.Equal(2, _taps.GetValueOrDefault("TopRight"));
        Assert.Single(_taps);
    }

    [Fact]
    public void In_a_window_the_focus_starts_on_its_Enter_button_and_never_leaves_it_for_the_screen_behind()
    {
        _window.SetActive(true);
        _w.Frames(1);
        // No comes first in reading order, so it is the Enter shortcut that puts the focus on Yes.
        Assert.Equal("Yes", Focus);
        // Before the focus shows, Enter is still Yes's own key.
        Press(Key.Enter);
        Assert.Equal(1, _taps.GetValueOrDefault("Yes"));

        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal("No", Focus);
        // The window has nothing further left or below, while the screen behind has buttons in
        // both directions. Staying on No shows that the search is kept inside the window.
        Press(Key.Left);
        Press(Key.Down);
        Assert.Equal("No", Focus);
        // Now Enter presses the focused No, and Yes, whose key it is, stays still.
        Press(Key.Enter);
        Assert.Equal(1, _taps.GetValueOrDefault("No"));
        Assert.Equal(1, _taps.GetValueOrDefault("Yes"));

        _window.SetActive(false);
        _w.Frames(1);
        Assert.Equal("TopLeft", Focus);
    }

    [Fact]
    public void The_pointer_and_the_keys_share_one_focus()
    {
        // The button's rectangle is in UI coordinates and the pointer in screen coordinates, so
        // the centre has to be converted.
        var at = Runtime.Ui.UiToScreen(_buttons["BottomRight"].Rect.Center);
        // The pointer only hovers, with no press, and that is enough to move the focus and show
        // it.
        Runtime.Input.SetPointer(at, false);
        _w.Frames(1);
        Assert.Equal("BottomRight", Focus);
        Assert.True(Runtime.Ui.FocusVisible);

        // The pointer has already made the focus visible, so a single key moves it at once.
        Press(Key.Up);
        Assert.Equal("TopRight", Focus);
        Assert.True(Runtime.Ui.FocusVisible);
    }

    [Fact]
    public void The_stick_moves_the_focus_once_per_push_and_the_dpad_once_per_press()
    {
        // As with the keys, the first press only reveals the focus on TopLeft.
        Press(GamepadButton.DpadRight);
        Assert.Equal("TopLeft", Focus);
        Press(GamepadButton.DpadRight);
        Assert.Equal("TopRight", Focus);
        // A positive Y on the stick means down. The stick is held for five frames and then let go,
        // which counts as one push.
        Runtime.Input.SetAxis(GamepadAxis.LeftY, 1f);
        _w.Frames(5);
        Runtime.Input.SetAxis(GamepadAxis.LeftY, 0f);
        _w.Frames(1);
        Assert.Equal("BottomRight", Focus);
        Assert.Equal(InputDevice.Pad, Runtime.Input.LastDevice);
    }

    [Fact]
    public void Over_the_game_only_an_open_panel_takes_the_focus_by_Tab_and_the_arrows_and_A_stay_the_games()
    {
        // A separate world whose canvas leaves KeyNavigation unset, unlike the screen in the
        // constructor.
        using var w = new TestWorld();
        var taps = new List<string>();
        Entity offer = null!;
        w.Load(rt =>
        {
            var hud = new Entity(rt, "Hud");
            hud.AddComponent<UiCanvas>();
            UiButton Make(Entity parent, string name, float x)
            {
                var e = new Entity(rt, name, parent);
                e.Transform.LocalPosition = new Vector3(x, 0, 0);
                var b = e.AddComponent<UiButton>();
                b.Clicked += () => taps.Add(name);
                return b;
            }
            Make(hud, "Horn", -3);
            offer = new Entity(rt, "Offer", hud);
            // A window that is not modal leaves the game its input while it is open, which the
            // checks on Right and South depend on.
            offer.AddComponent<UiWindow>().Modal = false;
            Make(offer, "Accept", -1);
            Make(offer, "Close", 1);
            offer.SetActive(false);
        });
        var input = w.Runtime.Input;
        void Tap(Key key)
        {
            input.SetKey(key, true);
            w.Frames(1);
            input.SetKey(key, false);
            w.Frames(1);
        }
        w.Frames(1);
        // Horn is on show, but outside a window it gets no focus on this canvas.
        Assert.Null(w.Runtime.Ui.Focused);

        offer.SetActive(true);
        w.Frames(1);
        Assert.Equal("Accept", w.Runtime.Ui.Focused?.Entity.Name);
        input.SetButton(GamepadButton.South, true);
        input.SetKey(Key.Right, true);
        w.Frames(1);
        // The handbrake and the steering still have their keys.
        Assert.True(input.Held(Key.Right));
        input.SetButton(GamepadButton.South, false);
        input.SetKey(Key.Right, false);
        w.Frames(1);
        // The panel has a focus but Tab has not been pressed, so neither this Enter nor the
        // earlier South may click Accept.
        Tap(Key.Enter);
        Assert.Empty(taps);

        Tap(Key.Tab);
        // The first Tab reveals the focus on Accept and this one moves it to Close. From here on
        // Enter belongs to the panel.
        Tap(Key.Tab);
        Assert.Equal("Close", w.Runtime.Ui.Focused?.Entity.Name);
        Tap(Key.Enter);
        Assert.Equal(["Close"], taps);
    }
}
