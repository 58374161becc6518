/*
 * Checks how a script finds the object it names, and how walk-to moves the player there. Load
 * builds a flat square with stations, one solid booth and a walker, and must run first because the
 * other helpers use the walker it creates. The Find test asks ScriptTarget directly, while the
 * walking tests go through Play, which registers the command, parses the script and runs it
 * headless. Results are read from the walker's position, the error log and the key state.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game;
using CityCab.Platform.Walker;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

/// <summary>Where a scripted drive or walk heads for, and the walk itself on a flat square.</summary>
public sealed class ScriptTargetTests : IDisposable
{
    /// <summary>
    /// A height other than zero, so code that takes the ground to be at y = 0 would show up.
    /// </summary>
    private const float Ground = 10f;
    private readonly TestWorld _world = new();
    /// <summary>
    /// Set by Load; null until then.
    /// </summary>
    private Entity _walker = null!;

    public void Dispose() => _world.Dispose();

    /// <summary>Stations along the x axis at 100, -30 (inactive), 40 and 70; a booth (a solid box) at z = 20.</summary>
    private void Load()
    {
        _world.Load(rt =>
        {
            var ground = new Entity(rt, "Ground");
            // The box is 0.2 thick, so placing its centre 0.1 lower puts the top surface exactly
            // at Ground.
            ground.Transform.Position = new Vector3(0, Ground - 0.1f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 0.2f, 400);
            foreach (var (name, x) in new[] { ("Station_1", 100f), ("Station_2", -30f), ("Station_3", 40f), ("Station_4", 70f) })
                new Entity(rt, name).Transform.Position = new Vector3(x, Ground, 0);
            rt.Scenes.TargetScene.FindAny("Station_2")!.SetActive(false);
            var booth = new Entity(rt, "Booth");
            // The box is 2 high, so a centre 1 above the ground stands it on the surface. It is 5
            // deep, which puts its near face at z = 17.5.
            booth.Transform.Position = new Vector3(0, Ground + 1f, 20f);
            booth.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 5f);
            _walker = FirstPersonWalker.Create(rt);
            _walker.Transform.Position = new Vector3(0, Ground + FirstPersonWalker.FootOffset, 0);
        });
        _world.Frames(2);
    }

    /// <summary>
    /// From x = 0, Station_2 at -30 would be nearest but is inactive, so Station_3 at 40 wins. From
    /// 90, Station_1 is 10 away and Station_4 is 20. An inactive object is not found by its exact
    /// name either.
    /// </summary>
    [Theory]
    [InlineData("Station_*", 0f, "Station_3")]
    [InlineData("Station_*", 90f, "Station_1")]
    [InlineData("Station_*", -50f, "Station_3")]
    [InlineData("Station_1", 0f, "Station_1")]
    [InlineData("Station_2", 0f, null)]
    [InlineData("Depot_*", 0f, null)]
    public void A_prefix_picks_the_nearest_active_match_and_an_exact_name_only_itself(string name, float fromX, string? expected)
    {
        Load();

        var found = ScriptTarget.Find(_world.Runtime, name, new Vector3(fromX, Ground, 0));

        Assert.Equal(expected, found?.Name);
    }

    private void Play(string script)
    {
        // Registering has to come before Parse, which refuses unknown commands. It runs again for
        // each script, so repeating the registration must be allowed.
        WalkToCommand.Register();
        var player = new ScriptPlayer(ScriptParser.Parse(script), _world.Runtime);
        HeadlessHost.Run(_world.Runtime, new FrameStats(), null, player);
    }

    /// <summary>
    /// Height is left out because the walker's transform sits FootOffset above the ground, which
    /// would add to the distance.
    /// </summary>
    private float FlatDistanceTo(string name)
        => Vector3.Distance(_walker.Transform.Position with { Y = 0 }, _world.Runtime.Find(name)!.Transform.Position with { Y = 0 });

    [Fact]
    public void Walk_to_walks_the_player_to_the_nearest_match_and_lets_go_of_the_key()
    {
        Load();

        Play("walk-to Station_*\nquit");

        Assert.Empty(_world.Runtime.Log.Errors);
        Assert.InRange(FlatDistanceTo("Station_3"), 0f, WalkToCommand.StopRadius + 0.2f);
        // The walk is done by holding W, so a key left down would keep the player walking after
        // the step ends.
        Assert.False(_world.Runtime.Input.Held(Key.W));
    }

    [Fact]
    public void Walk_to_a_solid_object_stops_pressed_against_it()
    {
        Load();

        Play("walk-to Booth\nquit");

        Assert.Empty(_world.Runtime.Log.Errors);
        // The booth's face is 2.5 m from its centre; the walker's body stops a hand's breadth short.
        Assert.InRange(FlatDistanceTo("Booth"), 2.5f, 3.2f);
        // The way to the booth's face is 17.5 m, so a later end would mean the walk went on
        // pushing against the box after contact.
        Assert.True(_world.Runtime.Time.Time < 20f, "the walk did not end at the booth");
    }

    [Theory]
    [InlineData("walk-to Depot", "script line 1: walk-to: no active object 'Depot'")]
    [InlineData("walk-to Station_2", "script line 1: walk-to: no active object 'Station_2'")]
    public void Walk_to_a_missing_object_is_one_error_and_the_script_goes_on(string line, string error)
    {
        Load();

        Play(line + "\nquit");

        Assert.Equal([error], _world.Runtime.Log.Errors);
        Assert.True(_world.Runtime.App.QuitRequested);
    }

    [Fact]
    public void Walk_to_while_seated_is_refused()
    {
        Load();
        // The command takes a walker with its collider switched off as not being on foot.
        // Station_1 is active, so the refusal can only come from this.
        _walker.GetComponent<BoxCollider>()!.Enabled = false;

        Play("walk-to Station_1\nquit");

        Assert.Equal(["script line 1: walk-to Station_1: the player is not on foot"], _world.Runtime.Log.Errors);
    }
}
