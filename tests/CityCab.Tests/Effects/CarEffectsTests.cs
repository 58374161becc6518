/*
 * Drives the test taxi into skids and wall hits, and checks the dust, exhaust, sparks, thump and
 * view shake that CarEffects produces. The constructor builds the track, hangs particle systems
 * and an audio source on the car, hands over control and lets a second pass. The tests then step
 * frames, in most cases after writing a velocity straight onto the rigid body, and read the
 * emitters, the thump count and the app's shake values. Statics are reset first, and the class
 * belongs to a test collection, because static game state outlives a single test.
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

/// <summary>The taxi on real physics on a flat floor, with a wall across the road ahead.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CarEffectsTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarRig _rig = null!;
    private CarEffects _feel = null!;

    public CarEffectsTests()
    {
        GameStatics.ResetAll();
        _world.Load(rt =>
        {
            (_rig, _feel) = TaxiTrack.Build(rt);
            _feel.Dust = new Entity(rt, "SkidDust", _rig.Root).AddComponent<ParticleSystem>();
            _feel.Dust.Rate = 60;
            _feel.Sparks = new Entity(rt, "Sparks", _rig.Root).AddComponent<ParticleSystem>();
            _feel.Exhaust = new Entity(rt, "Exhaust", _rig.Root).AddComponent<ParticleSystem>();
            _feel.Thump = new Entity(rt, "Thump", _rig.Root).AddComponent<AudioSource>();
        });
        _rig.Controller.HasControl = true;
        // Lets the car settle on its wheels, so that later readings come from what the test does
        // and not from the start of the scene.
        _world.Seconds(1f);
    }

    public void Dispose() => _world.Dispose();

    private Rigidbody Body => _rig.Root.GetComponent<Rigidbody>()!;

    [Fact]
    public void The_exhaust_puffs_only_while_the_engine_runs()
    {
        Assert.False(_feel.Exhaust!.IsPlaying);
        _rig.Controller.StartEngine();
        _world.Frames(1);
        Assert.True(_feel.Exhaust.IsPlaying);
        _rig.Controller.StopEngine();
        _world.Frames(1);
        Assert.False(_feel.Exhaust.IsPlaying);
    }

    [Fact]
    public void A_sideways_slide_kicks_up_dust_that_stops_once_the_tyres_grip_again()
    {
        Assert.False(_feel.Dust!.IsPlaying);

        // The car faces along Z, so 9 m/s along X is pure side slip at the tyres.
        Body.Velocity = new Vector3(9, 0, 0);
        _world.Frames(2);
        Assert.True(_feel.Dust.IsPlaying);
        Assert.True(_feel.Dust.AliveCount > 0);

        _world.Seconds(3f);
        Assert.False(_feel.Dust.IsPlaying);
        Assert.Equal(0, _feel.Sparks!.AliveCount);
    }

    [Fact]
    public void A_pulled_handbrake_at_speed_skids_with_dust_and_a_hard_hit_strikes_sparks_where_it_hits()
    {
        Body.Velocity = new Vector3(0, 0, 14);
        _rig.Controller.Handbrake = true;
        _world.Frames(2);
        Assert.True(_feel.Dust!.IsPlaying);
        _rig.Controller.Handbrake = false;
        // The skid has cost some speed, so it is put back to 14 m/s for the run to the wall.
        Body.Velocity = new Vector3(0, 0, 14);

        // Stops at the first frame with live sparks, while they are still close to where they were
        // struck; the Z range below depends on that.
        for (int i = 0; i < 180 && _feel.Sparks!.AliveCount == 0; i++) _world.Frames(1);

        Assert.True(_feel.Sparks!.AliveCount > 0, "no sparks at the wall");
        Assert.InRange(_feel.Sparks.Particles[0].Position.Z, 27f, 31f);
    }

    [Theory]
    [InlineData(50f, 0.95f)]
    [InlineData(20f, 0.4f)]
    public void Running_into_the_wall_thumps_and_shakes_the_view_as_hard_as_the_hit(float kmh, float least)
    {
        Body.Velocity = new Vector3(0, 0, kmh / 3.6f);

        for (int i = 0; i < 600 && _feel.Thump!.PlayCount == 0; i++) _world.Frames(1);

        Assert.Equal(1, _feel.Thump!.PlayCount);
        Assert.True(_world.Runtime.App.ShakeSeconds > 0);
        // The two ranges do not meet: 20 km/h allows 0.4 to 0.9 and 50 km/h allows 0.95 to 1.45,
        // so the faster hit must shake harder.
        Assert.InRange(_world.Runtime.App.ShakeStrength, least, least + 0.5f);
        Assert.InRange(_feel.Thump.Volume, least * 0.9f, 1f);
        // The car is stopped by the wall rather than bounced back off it.
        _world.Seconds(1f);
        Assert.True(Body.Velocity.Length() < 2f, $"still moving at {Body.Velocity}");
    }

    [Fact]
    public void A_bump_at_walking_pace_neither_thumps_nor_shakes()
    {
        _rig.Root.Transform.Position = new Vector3(0, 0.9f, 25);
        _world.Frames(1);
        Body.Velocity = new Vector3(0, 0, 1.5f);

        _world.Seconds(3f);

        Assert.Equal(0, _feel.Thump!.PlayCount);
        Assert.Equal(0f, _world.Runtime.App.ShakeSeconds);
    }
}
