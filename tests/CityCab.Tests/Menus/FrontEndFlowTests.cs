/*
 * Walks one unbroken path from the consent window through garage and selection into level one,
 * then checks the stored choices and that nothing was logged as an error.
 */
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class FrontEndFlowTests : FrontEndTest
{
    [Fact]
    public void Fresh_install_walks_from_the_menu_to_level_one_without_faults()
    {
        App.Open(SceneNames.MainMenu);
        App.Tap("Accept");
        App.Tap("Play");
        Assert.Equal(SceneNames.Garage, App.Scene);
        App.World.Frames(1);

        App.Tap("btnRight");
        // An arrow is disabled while the camera slides, so the wait must outlast the slide before
        // the next tap.
        App.World.Seconds(1.1f);
        App.Tap("btnLeft");
        App.World.Seconds(1.1f);
        App.Tap("Select");
        Assert.True(App.RunUntilScene(SceneNames.Selection));
        App.World.Frames(1);

        App.Tap("ModeLevels");
        App.Tap("Select");
        App.Tap("Level1");
        App.Tap("Select");
        Assert.True(App.RunUntilScene(SceneNames.LevelMode));

        // One step right and one left end on car 1 again, and passing car 2 does not unlock it.
        Assert.Equal(1, GameManager.Instance.car);
        Assert.Equal(1, GameManager.Instance.world);
        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.LevelConditions));
        Assert.Equal(0, App.Prefs.GetInt(PrefKeys.Car2));
        Assert.Empty(App.Runtime.Log.Errors);
    }
}
