/*
 * Plays one cash withdrawal from start to finish in the free-mode scene, with the car driven and
 * the player walked by script commands. The balance is set before the scene loads, and the outcome
 * is read from the prefs, the error log and the in-car flag.
 */
using CityCab.Engine.Automation;
using CityCab.Game;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

/// <summary>A withdrawal as a script plays it in the free mode: drive to a cash machine, get out, walk up, withdraw, walk back, get in.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScriptedWithdrawalTests : IDisposable
{
    private readonly TestWorld _world = new(seed: 11);

    /// <summary>
    /// The game keeps state in statics, so it is cleared before the world is used.
    /// </summary>
    public ScriptedWithdrawalTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_car_stops_as_near_the_pavement_machine_as_it_can_and_the_walk_reaches_it_and_back()
    {
        var rt = _world.Runtime;
        GameBoot.Start(rt);
        rt.Prefs.SetInt(PrefKeys.ATM, 600);
        rt.Scenes.LoadNow(SceneNames.FreeMode);
        // BtnEnterExit toggles: the three taps get in, out and in again. The half second after
        // getting out matters because walk-to refuses a player who is not on foot.
        var script = ScriptParser.Parse("""
            wait 4.5
            hold W 0.6
            tap BtnLeftDoor
            tap BtnEnterExit
            wait 1
            drive-to ATM_*
            tap BtnEnterExit
            wait 0.5
            walk-to ATM_*
            wait 0.5
            tap BtnWithdraw
            walk-to Player_Car
            tap BtnEnterExit
            wait 1
            quit
            """);

        HeadlessHost.Run(rt, new FrameStats(), 60 * 120, new ScriptPlayer(script, rt));

        Assert.Empty(rt.Log.Errors);
        Assert.True(rt.App.QuitRequested, "the script did not play out");
        // The whole 600 moves from the machine to the player, leaving 0 behind.
        Assert.Equal(600, rt.Prefs.GetInt(PrefKeys.MyPoints));
        Assert.Equal(0, rt.Prefs.GetInt(PrefKeys.ATM));
        Assert.True(GameManager.Instance.isInCar);
    }
}
