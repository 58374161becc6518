using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Tests.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>The full-screen city map in the real gameplay scenes, worked with keys, the wheel, a drag and the pad.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CityMapScreenTests : FrontEndTest
{
    private Runtime Runtime => App.Runtime;
    private InputState Input => Runtime.Input;
    private static GamePlayScript Level => GamePlayScript.Static!;
    private static CityMapScreen Map => Level.Entity.GetComponent<CityMapScreen>()!;
    private static UiPlan Plan => Map.Plan!;

    private void StartLevel(string scene = "4_GamePlay")
    {
        // A returning player: the first start's controls card, a window of its own, is not due.
        Runtime.Settings.ShowControlsCard = false;
        App.Open(scene);
        App.World.Seconds(1f);
    }

    [Fact]
    public void Debug_open()
    {
        StartLevel();
        App.HoldKey(Key.M, 1);
        Assert.True(Map.IsOpen);
    }
}
