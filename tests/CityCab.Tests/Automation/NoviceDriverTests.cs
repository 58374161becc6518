/*
 * Plays a script that gets into the car and has the novice drive to Pick_Uptown, then checks the
 * outcome and the drive-to command's syntax. Play builds a fresh world for a seed, runs the script
 * to its quit and returns plain values, since the world is disposed on return. Comparing those
 * values between runs shows that equal seeds repeat exactly and another seed differs.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Game;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

/// <summary>The scripts' novice driver: the keys a new player presses, after the chevrons, in the free mode's city.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class NoviceDriverTests
{
    public NoviceDriverTests() => GameStatics.ResetAll();

    private const string ToThePickUp = """
        wait 4.5
        hold W 0.6
        tap BtnLeftDoor
        tap BtnEnterExit
        wait 1
        drive-to Pick_Uptown novice
        quit
        """;

    /// <summary>Plays the script from a fresh start with that seed; what the novice drove and where the car stands.</summary>
    private static (double Seconds, Vector3 CarAt, float ToPickUp, bool AiDrove, string Report) Play(int seed)
    {
        // The constructor resets only once per test, but one test calls Play three times, so each
        // run must clear what the previous one left in the statics.
        GameStatics.ResetAll();
        using var world = new TestWorld(seed);
        var rt = world.Runtime;
        GameBoot.Start(rt);
        rt.Scenes.LoadNow(SceneNames.FreeMode);
        // The limit is 9000 frames; a drive that has not reached the script's quit by then fails
        // the QuitRequested check below.
        HeadlessHost.Run(rt, new FrameStats(), 60 * 150, new ScriptPlayer(ScriptParser.Parse(ToThePickUp), rt));

        Assert.Empty(rt.Log.Errors);
        Assert.True(rt.App.QuitRequested, "the script did not play out");
        var car = rt.Find(ObjectNames.PlayerCar)!;
        var pick = rt.Find("Pick_Uptown")!;
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read, because it buffers its output
        // until flushed. The object is opened here because NoviceStats.Write adds its figures as a
        // property inside it.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            NoviceStats.Write(w, rt);
            w.WriteEndObject();
        }
        return (NoviceStats.For(rt).DrivingSeconds, car.Transform.Position,
            MathUtil.Flat(pick.Transform.Position - car.Transform.Position).Length(),
            car.GetComponent<AiCarDriver>() is not null, Encoding.UTF8.GetString(stream.ToArray()));
    }

    [Fact]
    public void The_novice_drives_to_the_pick_up_with_the_keys_alone_and_a_seeded_run_repeats_it()
    {
        var first = Play(7);
        var again = Play(7);
        var other = Play(8);

        Assert.InRange(first.ToPickUp, 0f, NoviceDriver.ArriveRadius);
        // The keys drove it: the AI driver never took the wheel.
        Assert.False(first.AiDrove);
        Assert.InRange(first.Seconds, 5, 60);
        // Exact equality, with no tolerance, is intended: any source of chance outside the seed
        // would make these two runs drift apart.
        Assert.Equal(first.Seconds, again.Seconds);
        Assert.Equal(first.CarAt, again.CarAt);
        // Another seed aims and reacts otherwise, and arrives all the same.
        Assert.NotEqual(first.CarAt, other.CarAt);
        Assert.InRange(other.ToPickUp, 0f, NoviceDriver.ArriveRadius);

        using var report = JsonDocument.Parse(first.Report);
        var novice = report.RootElement.GetProperty("novice");
        Assert.Equal(JsonValueKind.Number, novice.GetProperty("trappedCount").ValueKind);
        // The report rounds to one decimal, so 23.46 seconds would be written as 23.5.
        Assert.Equal(Math.Round(first.Seconds, 1), novice.GetProperty("drivingSeconds").GetDouble());
        // No fare is paid on the way to the first pick-up.
        Assert.Equal(JsonValueKind.Null, novice.GetProperty("firstFareSeconds").ValueKind);
    }

    /// <summary>
    /// A null problem means the line must parse; otherwise the text must match the sole reported
    /// problem word for word, with script lines numbered from 1.
    /// </summary>
    [Theory]
    [InlineData("drive-to Pick_Uptown novice", null)]
    [InlineData("drive-to Pick_Uptown", null)]
    [InlineData("drive-to Pick_Uptown fast", "line 1: 'drive-to' takes a place and optionally 'novice', got 'fast'")]
    [InlineData("drive-to", "line 1: 'drive-to' takes 1 to 2 arguments, got 0")]
    [InlineData("drive-to Pick_Uptown novice now", "line 1: 'drive-to' takes 1 to 2 arguments, got 3")]
    public void A_drive_to_names_a_place_and_may_ask_for_the_novice(string line, string? problem)
    {
        // The parser has to know drive-to before it reads the line; this runs for each row, so
        // registering again must be harmless.
        DriveToCommand.Register();
        if (problem is null)
        {
            Assert.Single(ScriptParser.Parse(line).Lines);
            return;
        }
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(line));
        Assert.Equal(problem, Assert.Single(ex.Problems));
    }
}
