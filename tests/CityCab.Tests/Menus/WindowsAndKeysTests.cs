/*
 * Steps the real menus and levels with keys, clicks and pointer input to check which window
 * answers. A typical test sets the prefs or settings it relies on, opens a scene, puts a window
 * over it and holds a key for some frames. Input belongs to the topmost window, and a key still
 * down from an earlier scene or window counts only after it is released and pressed again. Main
 * menu tests set the Policy pref before opening the scene or click Accept first. In levels, the
 * outcome is read from GamePlayScript.Static, the time scale and the pointer capture.
 */
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>Step tests through the real scenes: windows keep the pointer free and their keys to themselves, and a key acts in one scene only.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class WindowsAndKeysTests : FrontEndTest
{
    private Runtime Runtime => App.Runtime;
    private InputState Input => Runtime.Input;

    [Fact]
    public void Enter_with_the_privacy_window_over_the_exit_dialog_accepts_and_does_not_quit()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open("0_MainMenu");
        App.Tap("Exit");
        App.Tap("Privacy");
        Assert.True(App.IsShown("Dialog"));
        Assert.True(App.IsShown("PrivacyPolicy"));

        // The first Enter goes to the privacy window on top and the dialog below must survive it;
        // only the second Enter reaches the dialog and confirms quitting.
        App.HoldKey(Key.Enter, 1);
        Assert.False(Runtime.App.QuitRequested);
        Assert.False(App.IsShown("PrivacyPolicy"));
        Assert.True(App.IsShown("Dialog"));

        App.HoldKey(Key.Enter, 1);
        Assert.True(Runtime.App.QuitRequested);
    }

    [Fact]
    public void Escape_that_leaves_the_garage_does_not_open_the_exit_dialog_until_pressed_again()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open("1_Garage");
        // The key is set down by hand so that it stays down through the whole scene change,
        // however many frames that takes.
        Input.SetKey(Key.Escape, true);
        Assert.True(App.RunUntilScene("0_MainMenu"));
        // Escape is still down in the main menu here. Ten frames would be plenty for the dialog to
        // open if a held key counted as a press.
        App.World.Frames(10);
        Assert.False(App.IsShown("Dialog"));

        // The frame after the release lets the menu see the key up; without it the next hold would
        // look like the same press going on.
        Input.SetKey(Key.Escape, false);
        App.World.Frames(1);
        App.HoldKey(Key.Escape, 2);
        Assert.True(App.IsShown("Dialog"));
    }

    [Theory]
    [InlineData("2_GamePlay")]
    [InlineData("2_Levels")]
    public void The_mode_panel_shows_free_drive_chosen_from_the_start(string scene)
    {
        App.Open(scene);
        Assert.True(App.IsShown("ModeFreeOutline"));
        Assert.False(App.IsShown("ModeLevelsOutline"));
    }

    [Fact]
    public void Settings_from_the_main_menu_change_with_keys_and_clicks_and_Escape_closes_only_them()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open("0_MainMenu");
        App.Click("Settings");
        Assert.True(App.IsShown("SettingsWindow"));

        // The master volume row is selected from the start, so Left works without a Down before
        // it. Volumes are compared to three decimals because float steps need not land exactly on
        // 0.9 or 0.7.
        App.HoldKey(Key.Left, 1);
        Assert.Equal(0.9f, Runtime.Settings.MasterVolume, 3);
        App.HoldKey(Key.Down, 1);
        App.HoldKey(Key.Left, 1);
        Assert.Equal(0.7f, Runtime.Settings.MusicVolume, 3);
        App.Click("BtnControls");
        Assert.True(App.IsShown("ControlsCard"));
        // Five frames of one press may close the controls card only. If the held key were read
        // again, the settings window beneath would close too.
        App.HoldKey(Key.Escape, 5);
        Assert.False(App.IsShown("ControlsCard"));
        Assert.False(Runtime.Settings.ShowControlsCard);
        Assert.True(App.IsShown("SettingsWindow"));

        // The same holds one level down: the press that closes the settings must not go on to open
        // the exit dialog, as Escape does on the bare menu.
        App.HoldKey(Key.Escape, 5);
        Assert.False(App.IsShown("SettingsWindow"));
        Assert.False(App.IsShown("Dialog"));
        Assert.Equal("0_MainMenu", App.Scene);
    }

    [Theory]
    [InlineData(1280, 720, "1280 × 720")]      // a screen of the smallest size offers only that
    [InlineData(1366, 768, "1280 × 720")]
    [InlineData(1920, 1080, "1920 × 1080")]
    [InlineData(1920, 1200, "1920 × 1080")]
    [InlineData(3840, 2160, "2560 × 1440")]
    [InlineData(1024, 600, "1280 × 720")]      // smaller than every size: the smallest is still there
    public void The_window_size_row_offers_no_size_larger_than_the_screen(int screenWidth, int screenHeight, string largest)
    {
        App.Prefs.SetInt("Policy", 1);
        // Set before the settings open, so the size row is built for this screen.
        Runtime.Settings.ScreenSize = (screenWidth, screenHeight);
        App.Open("0_MainMenu");
        App.Click("Settings");
        var value = App.Get("SettingRow" + Game.Menus.SettingsPanel.SizeRow).FindChild("Value")!.GetComponent<UiLabel>()!;

        // Selection starts at row 0, so pressing Down as many times as the row's index lands on
        // it.
        for (int i = 0; i < Game.Menus.SettingsPanel.SizeRow; i++) App.HoldKey(Key.Down, 1);
        // Five presses are enough to reach the largest size on offer in these cases, and five back
        // to reach the smallest.
        for (int i = 0; i < 5; i++) App.HoldKey(Key.Right, 1);
        Assert.Equal(largest, value.Text);
        // The limits never drop below 1280 by 720, since that size is offered even on a smaller
        // screen. At 1024 by 600 the bound is therefore 1280 by 720, and at 1920 by 1200 it is the
        // screen itself.
        Assert.True(Runtime.Settings.Width <= Math.Max(1280, screenWidth) && Runtime.Settings.Height <= Math.Max(720, screenHeight));

        for (int i = 0; i < 5; i++) App.HoldKey(Key.Left, 1);
        Assert.Equal("1280 × 720", value.Text);
    }

    [Fact]
    public void Smooth_edges_is_a_row_of_the_display_settings_reached_by_keys_and_turned_by_its_arrows()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open("0_MainMenu");
        App.Click("Settings");
        Assert.False(Runtime.Settings.SmoothEdges);
        var row = App.Get("SettingRow" + Game.Menus.SettingsPanel.SmoothRow);
        var value = row.FindChild("Value")!.GetComponent<UiLabel>()!;
        Assert.Equal("Off", value.Text);

        for (int i = 0; i < Game.Menus.SettingsPanel.SmoothRow; i++) App.HoldKey(Key.Down, 1);
        App.HoldKey(Key.Right, 1);
        Assert.True(Runtime.Settings.SmoothEdges);
        Assert.Equal("On", value.Text);

        // The button's rectangle is in UI units while the pointer takes screen positions, hence
        // the conversion. One frame with the pointer down and one with it up make a full click on
        // the arrow.
        var down = Runtime.Ui.UiToScreen(row.FindChild("Down")!.GetComponent<UiButton>()!.Rect.Center);
        Input.SetPointer(down, true);
        App.World.Frames(1);
        Input.SetPointer(down, false);
        App.World.Frames(1);
        Assert.False(Runtime.Settings.SmoothEdges);
        Assert.Equal("Off", value.Text);
    }

    [Fact]
    public void On_foot_the_pause_panel_frees_the_pointer_so_a_click_on_Menu_leaves_the_level()
    {
        // A returning player: the first start's controls card, a window of its own, is not due.
        Runtime.Settings.ShowControlsCard = false;
        App.Open("4_GamePlay");
        App.World.Seconds(1f);
        // Getting out of the car asks for the pointer, for mouse look.
        Input.PointerLocked = true;
        App.World.Frames(1);
        // PointerLocked is the request and PointerCaptured the result. The test asks only once:
        // pausing has to suspend the capture, and resuming has to bring it back without a new
        // request.
        Assert.True(Input.PointerCaptured);

        App.HoldKey(Key.Escape, 1);
        Assert.True(GamePlayScript.Static!.isPause);
        Assert.False(Input.PointerCaptured);
        App.HoldKey(Key.Escape, 1);
        Assert.False(GamePlayScript.Static!.isPause);
        Assert.True(Input.PointerCaptured);

        App.Click("BtnPause");
        App.Click("BtnMenu");
        App.World.Frames(1);
        Assert.Equal("0_MainMenu", App.Scene);
        // Leaving the level must end the capture as well, or the main menu would have no free
        // pointer.
        Assert.False(Input.PointerCaptured);
    }

    [Fact]
    public void Settings_over_the_pause_panel_take_Escape_and_the_game_stays_paused()
    {
        App.Open("3_GamePlay");
        App.World.Seconds(1f);
        App.Click("BtnPause");
        App.Click("BtnSettings");
        Assert.True(App.IsShown("SettingsWindow"));

        // Enter is pressed with the settings on top of the pause panel; it must not reach the
        // panel and resume the game, which the isPause check below would show.
        App.HoldKey(Key.Enter, 1);
        App.HoldKey(Key.Escape, 3);
        Assert.False(App.IsShown("SettingsWindow"));
        var level = GamePlayScript.Static!;
        Assert.True(level.isPause);
        Assert.Equal(0f, Runtime.Time.Scale);

        // With the settings gone, a new press of Escape reaches the pause panel, which resumes and
        // sets the time scale from 0 back to 1.
        App.HoldKey(Key.Escape, 1);
        Assert.False(level.isPause);
        Assert.Equal(1f, Runtime.Time.Scale);
    }

    /// <summary>The main menu after consent, with the ads ready, and the window a case opens over it.</summary>
    private void MenuWith(string window)
    {
        App.Open(SceneNames.MainMenu);
        App.Click("Accept");
        // Gives the ads time to get ready, which the Advertisement case needs when it shows its
        // card at once.
        App.World.Seconds(1f);
        // An empty name matches no case and leaves the bare menu.
        switch (window)
        {
            case "Dialog": App.Click("Exit"); break;
            case "HowToPlayPanel": App.Click("HowToPlay"); break;
            case "PrivacyPolicy": App.Click("Privacy"); break;
            case "SettingsWindow": App.Click("Settings"); break;
            // The card a level's menu button leaves over the main menu.
            case "Advertisement": MobAdsNetwork.instance!.ShowInterstitial(); App.World.Frames(1); break;
        }
    }

    /// <summary>
    /// Escape opens the exit dialog on the bare menu and closes the how-to-play and settings
    /// windows. The dialog, the privacy window and the ad card stay up.
    /// </summary>
    [Theory]
    [InlineData("", "Dialog")]
    [InlineData("Dialog", "Dialog")]
    [InlineData("HowToPlayPanel", "")]
    [InlineData("PrivacyPolicy", "PrivacyPolicy")]
    [InlineData("SettingsWindow", "")]
    [InlineData("Advertisement", "Advertisement")]
    public void Escape_in_the_main_menu_acts_only_on_the_topmost_window(string window, string shownAfter)
    {
        MenuWith(window);
        App.HoldKey(Key.Escape, 10);

        var windows = new[] { "Dialog", "HowToPlayPanel", "PrivacyPolicy", "SettingsWindow", "Advertisement" };
        // Joins the names of all shown windows, so an extra one fails too: if the held key closed
        // HowToPlayPanel and then opened the dialog, the result would be "Dialog" instead of an
        // empty string.
        Assert.Equal(shownAfter, string.Join(",", windows.Where(App.IsShown)));
        Assert.False(Runtime.App.QuitRequested);
        Assert.Equal(SceneNames.MainMenu, App.Scene);
    }

    [Fact]
    public void After_the_cards_close_Escape_pressed_again_opens_the_exit_dialog_and_only_No_closes_it()
    {
        MenuWith("HowToPlayPanel");
        App.HoldKey(Key.Escape, 3);
        Assert.False(App.IsShown("HowToPlayPanel"));
        Assert.False(App.IsShown("Dialog"));

        App.HoldKey(Key.Escape, 3);
        Assert.True(App.IsShown("Dialog"));
        App.HoldKey(Key.Escape, 3);
        // Enter can only request quitting through the dialog, so this also shows that the Escape
        // before it left the dialog open.
        App.HoldKey(Key.Enter, 1);
        Assert.True(Runtime.App.QuitRequested);
    }

    [Fact]
    public void No_key_reaches_the_selection_scene_loading_under_the_card_of_a_chosen_car()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open(SceneNames.MainMenu);
        App.World.Seconds(1f);
        App.Click("Play");
        Assert.True(App.RunUntilScene(SceneNames.Garage));
        App.World.Seconds(1f);
        // Enter picks the car, which puts the ad card up while the selection scene loads beneath
        // it.
        App.HoldKey(Key.Enter, 1);
        Assert.True(App.IsShown("Advertisement"));

        // Escape and Enter, pressed while the selection loads and again once it is in.
        Input.SetKey(Key.Escape, true);
        Input.SetKey(Key.Enter, true);
        Assert.True(App.RunUntilScene(SceneNames.Selection));
        App.World.Frames(5);
        // Both keys are released and pressed afresh, since a new press must be held back by the
        // card just as a held one is. Otherwise Escape would return to the garage and Enter would
        // confirm the mode.
        Input.SetKey(Key.Escape, false);
        Input.SetKey(Key.Enter, false);
        App.World.Frames(1);
        App.HoldKey(Key.Escape, 3);
        App.HoldKey(Key.Enter, 3);
        App.World.Seconds(0.5f);
        Assert.Equal(SceneNames.Selection, App.Scene);
        Assert.True(App.IsShown("Advertisement"));
        Assert.True(App.IsShown("ModePanel"));

        // A key held as the card closes acts only when pressed again.
        App.World.Seconds(2f);
        // Escape goes down while the card is up and stays down as it closes, so the selection
        // scene first gets the input with the key already held.
        Input.SetKey(Key.Escape, true);
        App.World.Frames(1);
        App.Click("AdClose");
        App.World.Frames(5);
        Assert.Equal(SceneNames.Selection, App.Scene);
        Input.SetKey(Key.Escape, false);
        App.World.Frames(1);
        App.HoldKey(Key.Escape, 1);
        Assert.True(App.RunUntilScene(SceneNames.Garage));
    }

    [Fact]
    public void Under_a_card_in_a_level_the_walker_stays_put_and_Escape_does_not_pause()
    {
        // Going through the main menu first gives consent and readies the ads, so a card can be
        // shown inside the level.
        App.Open(SceneNames.MainMenu);
        App.Click("Accept");
        App.World.Seconds(1f);
        Runtime.Settings.ShowControlsCard = false;
        App.Open(SceneNames.FreeMode);
        App.World.Seconds(5f);
        var walker = App.Get("FPSController").Transform;
        MobAdsNetwork.instance!.ShowInterstitial();
        // Position is a value type, so this keeps the starting point while the walker moves.
        var start = walker.Position;

        App.HoldKey(Key.W, 60);
        App.HoldKey(Key.Escape, 3);
        Assert.True(App.IsShown("Advertisement"));
        Assert.False(GamePlayScript.Static!.isPause);
        // Allows a little settling, but no walking.
        Assert.True(System.Numerics.Vector3.Distance(start, walker.Position) < 0.05f);

        App.World.Seconds(2f);
        App.Click("AdClose");
        // The same 60 frames of W now carry the walker over a unit, which proves that the earlier
        // hold was long enough to show movement had the card let it through.
        App.HoldKey(Key.W, 60);
        Assert.True(System.Numerics.Vector3.Distance(start, walker.Position) > 1f);
    }
}
