/*
 * Drives the mode and level selection menus by tapping buttons by name, then checks the visible
 * panels, the saved prefs and the scene that loads. The menu opens in free mode, where world is 2.
 * Tapping ModeLevels and then Select sets world to 1 and swaps the mode panel for the level panel,
 * where a second Select starts the chosen level. GameManager.Instance.world outlives a single
 * scene, so the class belongs to the game statics collection. Tests that follow a load register
 * the slow scene first.
 */
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class SelectionTests : FrontEndTest
{
    /// <summary>
    /// A stand-in level that takes several frames to build, so the fill bar has steps to show: with no build
    /// time to spare per frame, each of its chunks takes a frame as a heavy one would.
    /// </summary>
    private void RegisterSlowScene(string name, int index)
    {
        // Taking the real scene's name lets the menu start its usual load while these few steps
        // are built instead of a whole level.
        App.Runtime.Scenes.Register(new SceneDefinition(name, index, _ => Steps()));
        App.Runtime.Scenes.BuildBudget = TimeSpan.Zero;
        static IEnumerable<float> Steps()
        {
            // Each yielded value is a progress fraction that shows up as the fill bar's width; the
            // free mode test looks for 0.75 among the widths it reads.
            yield return 0.25f;
            yield return 0.5f;
            yield return 0.75f;
        }
    }

    [Fact]
    public void Fresh_install_unlocks_only_level_one_and_starts_in_free_mode()
    {
        // Starts from the other mode, so the 2 checked below can only come from opening the scene.
        GameManager.Instance.world = 1;
        App.Open(SceneNames.Selection);

        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.Equal(2, GameManager.Instance.world);
        Assert.Equal(0.1f, App.Get("AudioSource").GetComponent<AudioSource>()!.Volume);
        Assert.True(App.IsShown("ModePanel"));
        Assert.False(App.IsShown("LevelPanel"));

        App.Tap("ModeLevels");
        App.Tap("Select");
        Assert.False(App.IsShown("Level1Lock"));
        for (int n = 2; n <= 10; n++) Assert.True(App.IsShown($"Level{n}Lock"));

        // A locked level can still be outlined, but Select must not start it. The three frames
        // give a wrongly started load time to show, and LevelConditions has to stay at 1.
        App.Tap("Level2");
        Assert.True(App.IsShown("Level2Outline"));
        Assert.False(App.IsShown("Level1Outline"));
        App.Tap("Select");
        App.World.Frames(3);
        Assert.False(App.Runtime.Scenes.IsLoading);
        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.LevelConditions));
    }

    [Fact]
    public void Confirming_without_a_choice_loads_free_mode_in_the_background_with_buttons_off()
    {
        RegisterSlowScene(SceneNames.FreeMode, 3);
        App.Open(SceneNames.Selection);

        App.Tap("Select");

        Assert.Equal(2, GameManager.Instance.world);
        Assert.True(App.IsShown("LoadingMenu"));
        Assert.False(App.Button("Select").Enabled);
        Assert.False(App.Button("Back").Enabled);
        // Both buttons are off by now. The load must still end in free mode below, so neither tap
        // may turn it elsewhere.
        App.Button("Back").Tap();
        App.Button("ModeLevels").Tap();

        var bar = App.Runtime.Scenes.Active.FindAny("Filling")!.GetComponent<UiClippedSprite>()!;
        var widths = new List<float> { bar.ClipRect.Z };
        // One width is read per frame until the scene changes. The cap of 20 stops a stuck load
        // from looping forever; the scene check after the loop then fails.
        while (App.Scene == SceneNames.Selection && widths.Count < 20)
        {
            App.World.Frames(1);
            widths.Add(bar.ClipRect.Z);
        }

        Assert.Equal(SceneNames.FreeMode, App.Scene);
        Assert.Contains(0.75f, widths);
        // Equal to its sorted copy only if the bar never shrinks: 0.25, 0.5, 0.5, 0.75 passes,
        // while 0.5, 0.25 fails.
        Assert.Equal(widths.OrderBy(w => w), widths);
    }

    [Fact]
    public void Confirming_levels_mode_swaps_the_panels_without_loading()
    {
        App.Open(SceneNames.Selection);

        App.Tap("ModeLevels");
        Assert.True(App.IsShown("ModeLevelsOutline"));
        Assert.False(App.IsShown("ModeFreeOutline"));
        App.Tap("Select");

        Assert.Equal(1, GameManager.Instance.world);
        Assert.False(App.IsShown("ModePanel"));
        Assert.True(App.IsShown("LevelPanel"));
        Assert.False(App.Runtime.Scenes.IsLoading);
    }

    [Fact]
    public void All_levels_open_at_ten_and_a_level_start_switches_every_button_off()
    {
        RegisterSlowScene(SceneNames.LevelMode, 4);
        App.Prefs.SetInt(PrefKeys.Level, 10);
        App.Open(SceneNames.Levels);
        App.Tap("ModeLevels");
        App.Tap("Select");
        for (int n = 1; n <= 10; n++) Assert.False(App.IsShown($"Level{n}Lock"));

        App.Tap("Level10");
        App.Tap("Select");

        Assert.Equal(10, App.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.True(App.IsShown("LoadingMenu"));
        Assert.False(App.Button("Select").Enabled);
        Assert.False(App.Button("Back").Enabled);
        for (int n = 1; n <= 10; n++) Assert.False(App.Button($"Level{n}").Enabled);
        // Had the Level3 tap counted, LevelConditions would no longer be 10 at the end; had Back
        // counted, the level scene might not be reached.
        App.Button("Level3").Tap();
        App.Button("Back").Tap();
        Assert.True(App.RunUntilScene(SceneNames.LevelMode));
        Assert.Equal(10, App.Prefs.GetInt(PrefKeys.LevelConditions));
    }

    [Theory]
    [InlineData(99, 10)]
    [InlineData(-5, 1)]
    public void An_edited_level_number_opens_the_levels_it_stands_for_within_one_to_ten(int saved, int open)
    {
        RegisterSlowScene(SceneNames.LevelMode, 4);
        App.Prefs.SetInt(PrefKeys.Level, saved);
        App.Open(SceneNames.Levels);
        App.Tap("ModeLevels");
        App.Tap("Select");
        // With 99 saved, open is 10 and no lock may show; with -5 saved, open is 1 and levels 2 to
        // 10 must be locked.
        for (int n = 1; n <= 10; n++) Assert.Equal(n > open, App.IsShown($"Level{n}Lock"));

        App.Tap($"Level{open}");
        App.Tap("Select");
        Assert.Equal(open, App.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.True(App.RunUntilScene(SceneNames.LevelMode));
        Assert.Empty(App.Runtime.Log.Errors);
    }

    [Fact]
    public void Back_from_the_level_panel_reopens_the_mode_panel_in_free_mode()
    {
        App.Open(SceneNames.Selection);
        App.Tap("ModeLevels");
        App.Tap("Select");

        // From the level panel, Back goes one step back inside the scene and undoes the mode
        // choice: world goes from 1 to 2 again.
        App.Tap("Back");
        App.World.Frames(1);

        Assert.Equal(SceneNames.Levels, App.Scene);
        Assert.True(App.IsShown("ModePanel"));
        Assert.False(App.IsShown("LevelPanel"));
        Assert.Equal(2, GameManager.Instance.world);
    }

    [Fact]
    public void Menu_button_of_the_mode_panel_returns_to_the_garage()
    {
        App.Open(SceneNames.Selection);

        // On the mode panel the same step back leaves the scene, and the garage is already active
        // when the one-frame hold returns.
        App.HoldKey(Key.Escape, 1);

        Assert.Equal(SceneNames.Garage, App.Scene);
    }
}
