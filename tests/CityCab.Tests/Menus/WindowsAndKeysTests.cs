using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>Step tests through the real scenes: windows keep the pointer free and their keys to themselves, and a key acts in one scene only.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class WindowsAndKeysTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public WindowsAndKeysTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    private Runtime Runtime => _game.Runtime;
    private InputState Input => Runtime.Input;

    [Fact]
    public void Enter_with_the_privacy_window_over_the_exit_dialog_accepts_and_does_not_quit()
    {
        _game.Prefs.SetInt("Policy", 1);
        _game.Open("0_MainMenu");
        _game.Tap("Exit");
        _game.Tap("Privacy");
        Assert.True(_game.IsShown("Dialog"));
        Assert.True(_game.IsShown("PrivacyPolicy"));

        _game.HoldKey(Key.Enter, 1);
        Assert.False(Runtime.App.QuitRequested);
        Assert.False(_game.IsShown("PrivacyPolicy"));
        Assert.True(_game.IsShown("Dialog"));

        _game.HoldKey(Key.Enter, 1);
        Assert.True(Runtime.App.QuitRequested);
    }

    [Fact]
    public void Escape_that_leaves_the_garage_does_not_open_the_exit_dialog_until_pressed_again()
    {
        _game.Prefs.SetInt("Policy", 1);
        _game.Open("1_Garage");
        Input.SetKey(Key.Escape, true);
        Assert.True(_game.RunUntilScene("0_MainMenu"));
        _game.World.Frames(10);
        Assert.False(_game.IsShown("Dialog"));

        Input.SetKey(Key.Escape, false);
        _game.World.Frames(1);
        _game.HoldKey(Key.Escape, 2);
        Assert.True(_game.IsShown("Dialog"));
    }

    [Theory]
    [InlineData("2_GamePlay")]
    [InlineData("2_Levels")]
    public void The_mode_panel_shows_free_drive_chosen_from_the_start(string scene)
    {
        _game.Open(scene);
        Assert.True(_game.IsShown("ModeFreeOutline"));
        Assert.False(_game.IsShown("ModeLevelsOutline"));
    }

    [Fact]
    public void Settings_from_the_main_menu_change_with_keys_and_clicks_and_Escape_closes_only_them()
    {
        _game.Prefs.SetInt("Policy", 1);
        _game.Open("0_MainMenu");
        _game.Click("Settings");
        Assert.True(_game.IsShown("SettingsWindow"));

        _game.HoldKey(Key.Left, 1);
        Assert.Equal(0.9f, Runtime.Settings.MasterVolume, 3);
        _game.HoldKey(Key.Down, 1);
        _game.HoldKey(Key.Left, 1);
        Assert.Equal(0.7f, Runtime.Settings.MusicVolume, 3);
        _game.Click("BtnControls");
        Assert.True(_game.IsShown("ControlsCard"));
        _game.HoldKey(Key.Escape, 5);
        Assert.False(_game.IsShown("ControlsCard"));
        Assert.False(Runtime.Settings.ShowControlsCard);
        Assert.True(_game.IsShown("SettingsWindow"));

        _game.HoldKey(Key.Escape, 5);
        Assert.False(_game.IsShown("SettingsWindow"));
        Assert.False(_game.IsShown("Dialog"));
        Assert.Equal("0_MainMenu", _game.Scene);
    }

    [Fact]
    public void On_foot_the_pause_panel_frees_the_pointer_so_a_click_on_Menu_leaves_the_level()
    {
        _game.Open("4_GamePlay");
        _game.World.Seconds(1f);
        // Getting out of the car asks for the pointer, for mouse look.
        Input.PointerLocked = true;
        _game.World.Frames(1);
        Assert.True(Input.PointerCaptured);

        _game.HoldKey(Key.Escape, 1);
        Assert.True(GamePlayScript.Static!.isPause);
        Assert.False(Input.PointerCaptured);
        _game.HoldKey(Key.Escape, 1);
        Assert.False(GamePlayScript.Static!.isPause);
        Assert.True(Input.PointerCaptured);

        _game.Click("BtnPause");
        _game.Click("BtnMenu");
        _game.World.Frames(1);
        Assert.Equal("0_MainMenu", _game.Scene);
        Assert.False(Input.PointerCaptured);
    }

    [Fact]
    public void Settings_over_the_pause_panel_take_Escape_and_the_game_stays_paused()
    {
        _game.Open("3_GamePlay");
        _game.World.Seconds(1f);
        _game.Click("BtnPause");
        _game.Click("BtnSettings");
        Assert.True(_game.IsShown("SettingsWindow"));

        _game.HoldKey(Key.Enter, 1);
        _game.HoldKey(Key.Escape, 3);
        Assert.False(_game.IsShown("SettingsWindow"));
        var level = GamePlayScript.Static!;
        Assert.True(level.isPause);
        Assert.Equal(0f, Runtime.Time.Scale);

        _game.HoldKey(Key.Escape, 1);
        Assert.False(level.isPause);
        Assert.Equal(1f, Runtime.Time.Scale);
    }
}
