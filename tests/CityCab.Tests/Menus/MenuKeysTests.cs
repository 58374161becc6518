/*
 * Sends key and pad input to the real scenes and reads back the name of the focused element, what
 * is shown and the keycap text. Press does for pad buttons what HoldKey does for keys, and Menu
 * opens the main menu past the consent window. Tests that need another scene, or the consent
 * window itself, open it directly.
 */
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>The real menus worked with the keys and the pad: first focus, Enter and A, the pad's B as the back key, keycaps.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MenuKeysTests : FrontEndTest
{
    private Runtime Runtime => App.Runtime;
    private InputState Input => Runtime.Input;
    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    private string? Focus => Runtime.Ui.Focused?.Entity.Name;

    /// <summary>
    /// The extra frame after the release lets the UI see the button come up, so a following press
    /// counts as a new one.
    /// </summary>
    private void Press(GamepadButton button, int frames = 1)
    {
        Input.SetButton(button, true);
        App.World.Frames(frames);
        Input.SetButton(button, false);
        App.World.Frames(1);
    }

    /// <summary>
    /// Policy must be stored before the scene opens, or the consent window would take the focus
    /// instead of Play.
    /// </summary>
    private void Menu()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open("0_MainMenu");
        App.World.Seconds(0.5f);
    }

    [Fact]
    public void The_main_menu_starts_on_Play_and_the_arrows_and_Enter_open_the_settings_whose_arrows_stay_their_rows()
    {
        Menu();
        Assert.Equal("Play", Focus);
        // The first arrow press leaves the focus on Play and only the second moves it, hence the
        // two identical presses.
        App.HoldKey(Key.Down, 1);
        Assert.Equal("Play", Focus);
        App.HoldKey(Key.Down, 1);
        Assert.Equal("Settings", Focus);
        App.HoldKey(Key.Enter, 1);
        Assert.True(App.IsShown("SettingsWindow"));
        Assert.Equal("BtnSettingsDone", Focus);

        // The settings' arrows pick and change rows; the focus stays where it is.
        App.HoldKey(Key.Left, 1);
        Assert.Equal(0.9f, Runtime.Settings.MasterVolume, 3);
        Assert.Equal("BtnSettingsDone", Focus);
        App.HoldKey(Key.Tab, 1);
        App.HoldKey(Key.Tab, 1);
        Assert.NotEqual("BtnSettingsDone", Focus);
        // Two Tabs move the focus on, but it stays inside the settings window and does not reach
        // the menu behind.
        Assert.Equal("SettingsWindow", Runtime.Ui.Focused!.Window!.Entity.Name);

        // Closed, the settings give the focus back to the button that opened them.
        App.HoldKey(Key.Escape, 1);
        Assert.False(App.IsShown("SettingsWindow"));
        Assert.Equal("Settings", Focus);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_or_the_pads_B_opens_the_exit_dialog_from_the_bare_menu_and_only_No_closes_it(bool pad)
    {
        Menu();
        // Held for three frames, so one long press must not open the dialog and then act on it
        // again.
        void Back()
        {
            if (pad) Press(GamepadButton.East, 3);
            else App.HoldKey(Key.Escape, 3);
        }

        Back();
        Assert.True(App.IsShown("Dialog"));
        // With the dialog already open, going back neither closes it nor counts as Yes.
        Back();
        Assert.True(App.IsShown("Dialog"));
        Assert.False(Runtime.App.QuitRequested);

        // The dialog's first focus is Yes, as Enter's; the focus moves to No and the pad's A presses it.
        Assert.Equal("Yes", Focus);
        // As with the arrows in the menu, the first press keeps the focus and the second moves it
        // from Yes to No.
        App.HoldKey(Key.Right, 1);
        App.HoldKey(Key.Right, 1);
        Assert.Equal("No", Focus);
        Press(GamepadButton.South);
        Assert.False(App.IsShown("Dialog"));
        Assert.False(Runtime.App.QuitRequested);
        Assert.Equal("Play", Focus);
    }

    [Fact]
    public void The_pads_B_does_nothing_in_the_privacy_window()
    {
        App.Open("0_MainMenu");
        Assert.True(App.IsShown("PrivacyPolicy"));
        // First start, so consent is still due: B may not dismiss the window, while A presses the
        // focused Accept.
        Press(GamepadButton.East, 5);
        Assert.True(App.IsShown("PrivacyPolicy"));
        Assert.False(App.IsShown("Dialog"));
        Assert.Equal("Accept", Focus);
        Press(GamepadButton.South);
        Assert.False(App.IsShown("PrivacyPolicy"));
        Assert.Equal(1, App.Prefs.GetInt("Policy"));
    }

    [Fact]
    public void The_garage_focus_passes_over_the_arrow_its_row_end_disabled()
    {
        App.Open("1_Garage");
        // Left works the garage's arrow at the first car, which disables that arrow.
        App.HoldKey(Key.Left, 1);
        Assert.False(App.Button("btnLeft").Enabled);
        var seen = new HashSet<string?>();
        // Eight Tabs collect the names the focus visits; finding Select and Back among them shows
        // that it really moved.
        for (int i = 0; i < 8; i++)
        {
            App.HoldKey(Key.Tab, 1);
            seen.Add(Focus);
        }
        Assert.DoesNotContain("btnLeft", seen);
        Assert.Contains("Select", seen);
        Assert.Contains("Back", seen);
    }

    [Fact]
    public void After_the_pad_the_keycaps_show_its_buttons_and_after_a_key_the_keys_again()
    {
        Runtime.Settings.ShowControlsCard = false;
        App.Open("4_GamePlay");
        App.World.Seconds(1f);
        App.HoldKey(Key.Escape, 1);
        var resume = App.Get("BtnResume").FindChild("Keycap")!.GetComponent<UiSprite>()!;
        Assert.Equal("Enter", resume.Frame.Text);

        // A single pad press is enough to switch the caps, and the focus is still on Resume, so
        // South ends the pause.
        Press(GamepadButton.DpadDown);
        Assert.Equal("A", resume.Frame.Text);
        Press(GamepadButton.South);
        Assert.False(GamePlayScript.Static!.isPause);
        // The horn has no pad button: its cap is put away.
        var horn = App.Get("BtnHorn").FindChild("Keycap")!.GetComponent<UiSprite>()!;
        Assert.False(horn.Enabled);

        // One key press turns the caps back, including the horn's, which was hidden while the pad
        // was in use.
        App.HoldKey(Key.W, 1);
        Assert.True(horn.Enabled);
        Assert.Equal("H", horn.Frame.Text);
    }
}
