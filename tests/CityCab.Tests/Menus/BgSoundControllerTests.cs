/*
 * Checks that one music object outlives scene loads, keeps playing without a restart and takes its
 * volume from the scene that was opened.
 */
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class BgSoundControllerTests : FrontEndTest
{
    [Fact]
    public void One_keeper_survives_every_load_and_is_the_AudioSource_each_scene_finds()
    {
        App.Prefs.SetInt(PrefKeys.Policy, 1);
        App.Open(SceneNames.MainMenu);
        var keeper = BgSoundController.Instance!;
        var music = keeper.Entity.GetComponent<AudioSource>()!;
        Assert.Equal("music", music.Clip);
        Assert.True(music.Loop);

        // The garage appears twice because it leaves the volume as it found it: 1 after the menu,
        // 0.1 after the selection, until the menu sets 1 again.
        foreach (var (scene, volume) in new[] { (SceneNames.Garage, 1f), (SceneNames.Selection, 0.1f), (SceneNames.Garage, 0.1f), (SceneNames.MainMenu, 1f) })
        {
            App.Open(scene);
            Assert.Same(keeper, BgSoundController.Instance);
            Assert.Same(keeper.Entity, App.Get("AudioSource"));
            // The keeper is found by name at runtime level, yet the active scene holds no second
            // object of that name.
            Assert.Null(App.Runtime.Scenes.Active.FindAny("AudioSource"));
            Assert.Equal(volume, music.Volume);
        }
        Assert.Equal(1, music.PlayCount);
    }
}
