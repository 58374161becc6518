using CityCab.Engine;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class SelectionTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public SelectionTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A stand-in level that takes several frames to build, so the fill bar has steps to show.</summary>
    private void RegisterSlowScene(string name, int index)
    {
        _game.Runtime.Scenes.Register(new SceneDefinition(name, index, _ => Steps()));
        static IEnumerable<float> Steps()
        {
            yield return 0.25f;
            yield return 0.5f;
            yield return 0.75f;
        }
    }

    [Fact]
    public void Fresh_install_unlocks_only_level_one_and_starts_in_free_mode()
    {
        GameManager.Instance.world = 1;
        _game.Open(SceneNames.Selection);

        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.Equal(2, GameManager.Instance.world);
        Assert.Equal(0.1f, _game.Get("AudioSource").GetComponent<AudioSource>()!.Volume);
        Assert.True(_game.IsShown("ModePanel"));
        Assert.False(_game.IsShown("LevelPanel"));

        _game.Tap("ModeLevels");
        _game.Tap("Select");
        Assert.False(_game.IsShown("Level1Lock"));
        for (int n = 2; n <= 10; n++) Assert.True(_game.IsShown($"Level{n}Lock"));

        _game.Tap("Level2");
        Assert.True(_game.IsShown("Level2Outline"));
        Assert.False(_game.IsShown("Level1Outline"));
        _game.Tap("Select");
        _game.World.Frames(3);
        Assert.False(_game.Runtime.Scenes.IsLoading);
        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.LevelConditions));
    }

    [Fact]
    public void Confirming_without_a_choice_loads_free_mode_in_the_background_with_buttons_off()
    {
        RegisterSlowScene(SceneNames.FreeMode, 3);
        _game.Open(SceneNames.Selection);

        _game.Tap("Select");

        Assert.Equal(2, GameManager.Instance.world);
        Assert.True(_game.IsShown("LoadingMenu"));
        Assert.False(_game.Button("Select").Enabled);
        Assert.False(_game.Button("Back").Enabled);
        _game.Button("Back").Tap();
        _game.Button("ModeLevels").Tap();

        var bar = _game.Runtime.Scenes.Active.FindAny("Filling")!.GetComponent<UiClippedSprite>()!;
        var widths = new List<float> { bar.ClipRect.Z };
        while (_game.Scene == SceneNames.Selection && widths.Count < 20)
        {
            _game.World.Frames(1);
            widths.Add(bar.ClipRect.Z);
        }

        Assert.Equal(SceneNames.FreeMode, _game.Scene);
        Assert.Contains(0.75f, widths);
        Assert.Equal(widths.OrderBy(w => w), widths);
    }

    [Fact]
    public void Confirming_levels_mode_swaps_the_panels_without_loading()
    {
        _game.Open(SceneNames.Selection);

        _game.Tap("ModeLevels");
        Assert.True(_game.IsShown("ModeLevelsOutline"));
        Assert.False(_game.IsShown("ModeFreeOutline"));
        _game.Tap("Select");

        Assert.Equal(1, GameManager.Instance.world);
        Assert.False(_game.IsShown("ModePanel"));
        Assert.True(_game.IsShown("LevelPanel"));
        Assert.False(_game.Runtime.Scenes.IsLoading);
    }

    [Fact]
    public void All_levels_open_at_ten_and_a_level_start_switches_every_button_off()
    {
        RegisterSlowScene(SceneNames.LevelMode, 4);
        _game.Prefs.SetInt(PrefKeys.Level, 10);
        _game.Open(SceneNames.Levels);
        _game.Tap("ModeLevels");
        _game.Tap("Select");
        for (int n = 1; n <= 10; n++) Assert.False(_game.IsShown($"Level{n}Lock"));

        _game.Tap("Level10");
        _game.Tap("Select");

        Assert.Equal(10, _game.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.True(_game.IsShown("LoadingMenu"));
        Assert.False(_game.Button("Select").Enabled);
        Assert.False(_game.Button("Back").Enabled);
        for (int n = 1; n <= 10; n++) Assert.False(_game.Button($"Level{n}").Enabled);
        _game.Button("Level3").Tap();
        _game.Button("Back").Tap();
        Assert.True(_game.RunUntilScene(SceneNames.LevelMode));
        Assert.Equal(10, _game.Prefs.GetInt(PrefKeys.LevelConditions));
    }

    [Theory]
    [InlineData(99, 10)]
    [InlineData(-5, 1)]
    public void An_edited_level_number_opens_the_levels_it_stands_for_within_one_to_ten(int saved, int open)
    {
        RegisterSlowScene(SceneNames.LevelMode, 4);
        _game.Prefs.SetInt(PrefKeys.Level, saved);
        _game.Open(SceneNames.Levels);
        _game.Tap("ModeLevels");
        _game.Tap("Select");
        for (int n = 1; n <= 10; n++) Assert.Equal(n > open, _game.IsShown($"Level{n}Lock"));

        _game.Tap($"Level{open}");
        _game.Tap("Select");
        Assert.Equal(open, _game.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.True(_game.RunUntilScene(SceneNames.LevelMode));
        Assert.Empty(_game.Runtime.Log.Errors);
    }

    [Fact]
    public void Back_from_the_level_panel_reopens_the_mode_panel_in_free_mode()
    {
        _game.Open(SceneNames.Selection);
        _game.Tap("ModeLevels");
        _game.Tap("Select");

        _game.Tap("Back");
        _game.World.Frames(1);

        Assert.Equal(SceneNames.Levels, _game.Scene);
        Assert.True(_game.IsShown("ModePanel"));
        Assert.False(_game.IsShown("LevelPanel"));
        Assert.Equal(2, GameManager.Instance.world);
    }

    [Fact]
    public void Menu_button_of_the_mode_panel_returns_to_the_garage()
    {
        _game.Open(SceneNames.Selection);

        _game.HoldKey(Key.Escape, 1);

        Assert.Equal(SceneNames.Garage, _game.Scene);
    }
}
