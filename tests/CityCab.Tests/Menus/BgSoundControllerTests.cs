using CityCab.Engine;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class BgSoundControllerTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public BgSoundControllerTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void One_keeper_survives_every_load_and_is_the_AudioSource_each_scene_finds()
    {
        _game.Prefs.SetInt(PrefKeys.Policy, 1);
        _game.Open(SceneNames.MainMenu);
        var keeper = BgSoundController.Instance!;
        var music = keeper.Entity.GetComponent<AudioSource>()!;
        Assert.Equal("music", music.Clip);
        Assert.True(music.Loop);

        foreach (var (scene, volume) in new[] { (SceneNames.Garage, 1f), (SceneNames.Selection, 0.1f), (SceneNames.Garage, 0.1f), (SceneNames.MainMenu, 1f) })
        {
            _game.Open(scene);
            Assert.Same(keeper, BgSoundController.Instance);
            Assert.Same(keeper.Entity, _game.Get("AudioSource"));
            Assert.Null(_game.Runtime.Scenes.Active.FindAny("AudioSource"));
            Assert.Equal(volume, music.Volume);
        }
        Assert.Equal(1, music.PlayCount);
    }
}
