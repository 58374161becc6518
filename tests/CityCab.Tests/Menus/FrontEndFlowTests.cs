using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class FrontEndFlowTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public FrontEndFlowTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Fresh_install_walks_from_the_menu_to_level_one_without_faults()
    {
        _game.Open(SceneNames.MainMenu);
        _game.Tap("Accept");
        _game.Tap("Play");
        Assert.Equal(SceneNames.Garage, _game.Scene);
        _game.World.Frames(1);

        _game.Tap("btnRight");
        _game.World.Seconds(1.1f);
        _game.Tap("btnLeft");
        _game.World.Seconds(1.1f);
        _game.Tap("Select");
        Assert.True(_game.RunUntilScene(SceneNames.Selection));
        _game.World.Frames(1);

        _game.Tap("ModeLevels");
        _game.Tap("Select");
        _game.Tap("Level1");
        _game.Tap("Select");
        Assert.True(_game.RunUntilScene(SceneNames.LevelMode));

        Assert.Equal(1, GameManager.Instance.car);
        Assert.Equal(1, GameManager.Instance.world);
        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.Equal(0, _game.Prefs.GetInt(PrefKeys.Car2));
        Assert.Empty(_game.Runtime.Log.Errors);
    }
}
