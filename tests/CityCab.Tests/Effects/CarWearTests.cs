/*
 * Runs the test taxi through braking, sliding and wall hits, and checks what stays behind: dents
 * on the body, strips on the road, the tyre squeal and the engine's recorded sound. The
 * constructor wires CarDents into CarEffects and TyreMarks to a GroundMarks pool, then starts the
 * engine and lets a second pass. The tests set the body's velocity, step frames, and read dents
 * and strips back from those two stores. RunInto is the shared way to hit the wall ahead. Dents
 * are read in the car's own frame and strips in world positions.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Physics;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

/// <summary>What driving leaves on the taxi and the road: dents where it hits, tyre marks and a squeal where it skids.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CarWearTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarRig _rig = null!;
    private CarEffects _feel = null!;
    private CarDents _dents = null!;
    private GroundMarks _marks = null!;

    public CarWearTests()
    {
        GameStatics.ResetAll();
        _world.Load(rt =>
        {
            (_rig, _feel) = TaxiTrack.Build(rt);
            _feel.Thump = new Entity(rt, "Thump", _rig.Root).AddComponent<AudioSource>();
            _feel.Squeal = new Entity(rt, "Squeal", _rig.Root).AddComponent<AudioSource>();
            _feel.Squeal.Loop = true;
            _dents = _rig.Root.AddComponent<CarDents>();
            _feel.Dents = _dents;
            // The pool is kept to 64 strips so that one long slide can fill it, and the 25-second
            // fade sets the waits in the braking test.
            _marks = new Entity(rt, "TyreMarks").AddComponent(new GroundMarks { Capacity = 64, FadeSeconds = 25f });
            _rig.Root.AddComponent<TyreMarks>().Marks = _marks;
        });
        _rig.Controller.HasControl = true;
        _rig.Controller.StartEngine();
        _world.Seconds(1f);
    }

    public void Dispose() => _world.Dispose();

    private Rigidbody Body => _rig.Root.GetComponent<Rigidbody>()!;

    /// <summary>From a few metres short of the wall, at <paramref name="kmh"/> with the throttle shut.</summary>
    private void RunInto(float kmh)
    {
        // An earlier hit may have moved and turned the car, so both are put back and a frame runs
        // before the speed is set.
        _rig.Root.Transform.Position = new Vector3(0, 0.9f, 23);
        _rig.Root.Transform.Rotation = Quaternion.Identity;
        _world.Frames(1);
        // Counting from the present total makes a second run wait for its own thump; comparing
        // with zero would end the loop at once. The loop gives up after 600 frames.
        int thumps = _feel.Thump!.PlayCount;
        Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        for (int i = 0; i < 600 && _feel.Thump.PlayCount == thumps; i++) _world.Frames(1);
        _world.Seconds(0.5f);
    }

    [Fact]
    public void Braking_hard_at_speed_squeals_and_lays_a_mark_behind_each_rear_wheel_that_fades_within_half_a_minute()
    {
        Body.Velocity = new Vector3(0, 0, 14f);
        _rig.Controller.Brake = 1f;
        _world.Frames(3);
        Assert.True(_feel.Squeal!.IsPlaying);

        _world.Seconds(1.2f);
        Assert.True(_marks.Showing >= 6, $"{_marks.Showing} strips");
        var marks = _marks.Marks;
        float rearAxle = _rig.Root.Transform.Position.Z - _rig.Controller.Wheelbase / 2;
        for (int i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            Assert.InRange(m.ToLeft.Y, -0.01f, 0.06f);
            // Two tracks, one under each rear wheel, and none ahead of the rear axle.
            Assert.InRange(MathF.Abs((m.ToLeft.X + m.ToRight.X) / 2), 0.6f, 1.0f);
            Assert.True(m.ToLeft.Z <= rearAxle + 0.2f);
        }

        _world.Seconds(2f);
        Assert.False(_feel.Squeal.IsPlaying);
        int laid = _marks.Marks.Length;
        // Read about 3 seconds after braking began. The next reading of the same strip comes 12
        // seconds later, part-way through its 25-second fade, and the last check at about 27
        // seconds, when it has run out.
        float fresh = _marks.AlphaOf(_marks.Marks[0]);
        _world.Seconds(12f);
        Assert.Equal(laid, _marks.Marks.Length);
        Assert.InRange(_marks.AlphaOf(_marks.Marks[0]), fresh * 0.2f, fresh * 0.7f);
        _world.Seconds(12f);
        Assert.Equal(0, _marks.Showing);
    }

    [Fact]
    public void A_long_skid_reuses_the_oldest_strips_and_rolling_straight_lays_none()
    {
        Body.Velocity = new Vector3(0, 0, 8f);
        _world.Seconds(1f);
        Assert.Empty(_marks.Marks.ToArray());
        Assert.False(_feel.Squeal!.IsPlaying);

        Body.Velocity = new Vector3(9, 0, 0);
        for (int i = 0; i < 20; i++)
        {
            // Grip could end the slide within the 200 frames, so the side speed is renewed every
            // 10.
            Body.Velocity = new Vector3(9, 0, 0);
            _world.Frames(10);
        }
        Assert.Equal(64, _marks.Marks.Length);
    }

    [Fact]
    public void A_hit_dents_the_body_where_it_met_the_wall_harder_hits_larger_and_the_dents_stay()
    {
        RunInto(20f);
        Assert.True(_dents.Count == 1, $"{_dents.Count} dents, {_feel.Thump!.PlayCount} thumps, first at {_dents.LocalPositionOf(0)}, second at {(_dents.Count > 1 ? _dents.LocalPositionOf(1) : default)}");
        var at = _dents.LocalPositionOf(0);
        Assert.True(at.Z > 2f, $"the dent is on the nose, at {at}");
        float soft = _dents.ReachOf(0);

        _world.Seconds(5f);
        Assert.Equal(1, _dents.Count);

        // Backed off and driven in again harder, the same spot dents deeper.
        RunInto(50f);
        Assert.Equal(1, _dents.Count);
        Assert.True(_dents.ReachOf(0) > soft);
        Assert.InRange(_dents.ReachOf(0), soft, CarDents.LargestReach);
    }

    [Fact]
    public void A_scrape_down_the_side_dents_that_side_and_a_bump_at_walking_pace_leaves_none()
    {
        _rig.Root.Transform.Position = new Vector3(0, 0.9f, 25);
        _world.Frames(1);
        Body.Velocity = new Vector3(0, 0, 1.5f);
        _world.Seconds(3f);
        Assert.Equal(0, _dents.Count);

        var side = new Entity(_world.Runtime, "SideWall");
        // The wall is 1 m thick and centred on X -6, so its near face is at -5.5, 2.5 m left of
        // the car's centre, and it spans Z 0 to 20 beside a car at Z 5.
        side.Transform.Position = new Vector3(-6, 2, 10);
        side.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 20);
        _rig.Root.Transform.Position = new Vector3(-3, 0.9f, 5);
        _world.Frames(1);
        Body.Velocity = new Vector3(-9f, 0, 0);
        // Waiting for the total to leave zero relies on the slow bump before it having made no
        // thump.
        for (int i = 0; i < 300 && _feel.Thump!.PlayCount == 0; i++) _world.Frames(1);

        Assert.Equal(1, _dents.Count);
        Assert.True(_dents.LocalPositionOf(0).X < -0.8f, $"left side, at {_dents.LocalPositionOf(0)}");
    }

    [Fact]
    public void More_hits_than_the_body_holds_move_the_oldest_dent_and_mending_takes_them_all_away()
    {
        var car = _rig.Root.Transform.Position;
        var hits = new List<Vector3>();
        // Five places 0.8 m apart on each side make ten hits, and nose and tail make twelve, two
        // more than the body holds.
        foreach (float side in new[] { -2f, 2f })
            foreach (float z in new[] { -1.6f, -0.8f, 0f, 0.8f, 1.6f }) hits.Add(new Vector3(side, 0, z));
        hits.Add(new Vector3(-0.5f, 0, 3f));
        hits.Add(new Vector3(0.5f, 0, -3f));
        // Take is given a world position. Adding the offset to the car's position alone relies on
        // the car still standing unturned.
        foreach (var at in hits) _dents.Take(car + at, 0.5f);

        Assert.Equal(CarDents.MaxDents, _dents.Count);
        // The eleventh and twelfth hits took the places of the first two dents.
        Assert.True(_dents.LocalPositionOf(0).Z > 2f, $"{_dents.LocalPositionOf(0)}");
        Assert.True(_dents.LocalPositionOf(1).Z < -2f, $"{_dents.LocalPositionOf(1)}");
        _dents.Take(new Vector3(float.NaN, 0, 0), 1f);
        Assert.Equal(CarDents.MaxDents, _dents.Count);

        _dents.Mend();

        Assert.Equal(0, _dents.Count);
        var t = _rig.Root.Transform;
        for (int i = 0; i < t.ChildCount; i++) Assert.False(t.GetChild(i).Entity.Name == "Dent" && t.GetChild(i).Entity.ActiveSelf);
        RunInto(30f);
        Assert.Equal(1, _dents.Count);
    }

    [Fact]
    public void The_engine_is_heard_louder_pulling_than_coasting_at_the_same_revs()
    {
        var wav = Path.Combine(_world.DataDir, "engine.wav");
        Directory.CreateDirectory(_world.DataDir);
        _world.Runtime.Audio.Recorder = new WavRecorder(wav);
        // Started again now that something listens, as a run recorded from its start hears it.
        _rig.Controller.StopEngine();
        _rig.Controller.StartEngine();
        var rpm = new float[2];
        for (int phase = 0; phase < 2; phase++)
        {
            _rig.Controller.Throttle = phase == 0 ? 1f : 0f;
            for (int i = 0; i < 60; i++)
            {
                // Pinning the speed at 10 m/s keeps the revs equal in both phases, so the throttle
                // is what differs between them.
                Body.Velocity = new Vector3(0, 0, 10f);
                _world.Frames(1);
            }
            rpm[phase] = _rig.Controller.Rpm;
        }
        // Closed before reading so the file is complete, and detached so the runtime does not go
        // on using a closed recorder.
        _world.Runtime.Audio.Recorder.Dispose();
        _world.Runtime.Audio.Recorder = null;

        var samples = WavSamples.Read(wav, out _);
        // Each phase is 60 frames, so 0.5 falls in the pulling one and 1.5 in the coasting one.
        var pulling = WavSamples.Measure(samples, 0.5, 0.45);
        var coasting = WavSamples.Measure(samples, 1.5, 0.45);
        Assert.Equal(rpm[0], rpm[1], 0);
        Assert.True(pulling.Rms > coasting.Rms * 1.4, $"pulling {pulling.Rms:F4}, coasting {coasting.Rms:F4}");
        // Same revs, same note.
        Assert.InRange(pulling.Crossings / (double)coasting.Crossings, 0.9, 1.1);
    }
}
