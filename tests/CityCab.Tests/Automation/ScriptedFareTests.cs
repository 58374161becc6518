/*
 * Plays fares in the real free-mode scene, driven by script commands alone. Play boots the game,
 * loads the scene, lets a test alter it, and then runs the shared boarding steps followed by the
 * test's own lines. The expect-goal and drive-to steps log an error when their condition fails, so
 * the tests mostly read the error log. Game state is kept in statics, which is why it is reset
 * before each test and the class sits in a collection of its own kind.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

/// <summary>A fare as a script plays it in the free mode: drive-to brings the car into the bays' zones, and expect-goal checks each horn.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScriptedFareTests : IDisposable
{
    /// <summary>
    /// Boarding steps put before each script: walk up to the car, open the door and get in. The
    /// closing wait lets the entry finish before the first drive.
    /// </summary>
    private const string GetIn = """
        wait 4.5
        hold W 0.6
        tap BtnLeftDoor
        tap BtnEnterExit
        wait 1
        """;

    /// <summary>
    /// The fixed seed keeps the run repeatable.
    /// </summary>
    private readonly TestWorld _world = new(seed: 11);

    public ScriptedFareTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The before hook runs once the scene is loaded but before the first scripted frame, so it can
    /// find scene objects and add obstacles. The frame limit is in frames, 60 to the second: 60 *
    /// 300 allows five minutes of game time.
    /// </summary>
    private Runtime Play(string script, int maxFrames, Action<Runtime>? before = null)
    {
        var rt = _world.Runtime;
        GameBoot.Start(rt);
        rt.Scenes.LoadNow(SceneNames.FreeMode);
        before?.Invoke(rt);
        HeadlessHost.Run(rt, new FrameStats(), maxFrames, new ScriptPlayer(ScriptParser.Parse(GetIn + "\n" + script + "\nquit"), rt));
        // A run cut off at the frame limit could leave an empty error log, so reaching 'quit' is
        // checked for each script.
        Assert.True(rt.App.QuitRequested, "the script did not play out");
        return rt;
    }

    [Fact]
    public void Each_drive_ends_inside_the_bays_zone_so_each_horn_moves_the_fare_on()
    {
        // The horn at the pick-up turns the goal into a drop-off, and the horn at the drop-off
        // completes the delivery and asks for a new pick-up. A horn sounded outside the zone would
        // leave the goal as it was, and the next expect-goal would log an error.
        var rt = Play("""
            drive-to Pick_*
            wait 0.5
            tap BtnHorn
            expect-goal drop-off
            drive-to Drop_*
            wait 0.5
            tap BtnHorn
            expect-goal pick-up
            """, 60 * 300);
        Assert.Empty(rt.Log.Errors);
        Assert.Equal(1, GameplayScene.PartsIn(rt)!.Controller.GetComponent<CityCab.Game.Level.Game_Controller>()!.DeliveriesCompleted);
    }

    [Fact]
    public void A_horn_that_moved_nothing_on_is_an_error_naming_the_goal_line_as_shown()
    {
        // No drive takes place, so the goal is still the first pick-up. The first line names a
        // real goal that is not the current one, the second a word that is no goal at all.
        var rt = Play("""
            expect-goal drop-off
            expect-goal nowhere
            """, 60 * 60);
        Assert.Equal(2, rt.Log.ErrorCount);
        Assert.Contains("the goal is a drop-off, but the goal line reads 'Pick up at", rt.Log.Errors[0]);
        Assert.Contains("'nowhere' is no goal", rt.Log.Errors[1]);
    }

    [Fact]
    public void A_car_held_short_of_the_bay_does_not_count_as_there_and_the_drive_names_the_place()
    {
        string? bay = null;
        var rt = Play("drive-to Pick_*", 60 * 200, rt =>
        {
            // A block over the whole bay: the car can come up to it but never into the zone.
            var point = ScriptTarget.Find(rt, "Pick_*", rt.Find("Player_Car")!.Transform.Position)!;
            // The search starts from the parked car, so the block lands on the bay that drive-to
            // will choose. The name is kept for the check on the message.
            bay = point.Name;
            var block = new Entity(rt, "Block");
            // Raised by half its height of 3, the block stands on the bay's level and reaches 4.5
            // m to each side of the point.
            block.Transform.Position = point.Transform.Position + new Vector3(0, 1.5f, 0);
            block.AddComponent<BoxCollider>().Size = new Vector3(9f, 3f, 9f);
        });
        var error = Assert.Single(rt.Log.Errors);
        Assert.Contains($"waiting until the car arrives at {bay} inside its zone (the car stands", error);
    }
}
