/*
 * Exercises a single particle system in a bare test world: burst and pool size, steady emission,
 * motion and ageing, frozen game time, and registration in the list of active systems. Emitter
 * builds the system at (1, 2, 3), applies the test's settings before its first frame, and then
 * runs that frame. The tests call Play themselves, except the one that sets PlayOnStart, then step
 * time and read the particles.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ParticleSystem Emitter(Action<ParticleSystem> setup)
    {
        ParticleSystem system = null!;
        _world.Load(rt =>
        {
            var e = new Entity(rt, "Sparks");
            e.Transform.Position = new Vector3(1, 2, 3);
            system = e.AddComponent<ParticleSystem>();
            setup(system);
        });
        _world.Frames(1);
        return system;
    }

    [Fact]
    public void A_burst_fills_the_pool_only_as_far_as_its_capacity_and_dies_out_within_its_lifetime()
    {
        var sparks = Emitter(s => { s.Capacity = 10; s.Burst = 25; s.Lifetime = 0.5f; });

        sparks.Play();
        // The 15 that do not fit are lost, not held back: the count is 0 once these 10 have died.
        Assert.Equal(10, sparks.AliveCount);
        foreach (var p in sparks.Particles) Assert.Equal(new Vector3(1, 2, 3), p.Position);

        _world.Seconds(0.55f);
        Assert.Equal(0, sparks.AliveCount);
        Assert.True(sparks.IsPlaying);
    }

    [Fact]
    public void A_steady_rate_emits_while_playing_and_after_stop_the_particles_in_flight_live_out_their_lives()
    {
        var smoke = Emitter(s => { s.Rate = 30; s.Lifetime = 2f; s.LifetimeSpread = 0; s.Capacity = 200; });
        Assert.Equal(0, smoke.AliveCount);

        smoke.Play();
        _world.Seconds(1f);
        Assert.InRange(smoke.AliveCount, 29, 31);

        smoke.Stop();
        _world.Seconds(1f);
        // At 2 seconds the earliest particles reach the end of their 2-second life while later
        // ones are still flying. The last was born at about 1 second, so by 3.1 they are all gone.
        Assert.InRange(smoke.AliveCount, 1, 31);
        _world.Seconds(1.1f);
        Assert.Equal(0, smoke.AliveCount);
    }

    [Fact]
    public void Particles_fly_within_their_cone_fall_with_gravity_and_change_size_and_colour_over_life()
    {
        var dust = Emitter(s =>
        {
            s.Burst = 50;
            s.MinSpeed = s.MaxSpeed = 4f;
            s.Direction = Vector3.UnitX;
            s.Spread = 10f;
            s.Gravity = new Vector3(0, -10f, 0);
            s.Lifetime = 2f;
            s.LifetimeSpread = 0;
            s.StartSize = 1f;
            s.EndSize = 0f;
            s.StartColor = Color.White;
            s.EndColor = Color.Black.WithAlpha(0);
        });
        dust.Play();
        foreach (var p in dust.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= MathF.Cos(10f * MathUtil.Deg2Rad) - 1e-4f);

        _world.Seconds(1f);
        foreach (var p in dust.Particles)
        {
            // Gravity gives -10 after one second. The 10-degree cone adds at most 4 × sin 10° ≈
            // 0.7 up or down at the start, which the 0.8 margin covers.
            Assert.InRange(p.Velocity.Y, -10.8f, -9.2f);
            // One second of a 2-second life is halfway, so size and alpha are both 0.5.
            Assert.Equal(0.5f, dust.SizeAt(p), 2);
            Assert.Equal(0.5f, dust.ColorAt(p).A, 2);
        }
    }

    [Fact]
    public void Particles_stand_still_while_the_game_is_frozen()
    {
        var puffs = Emitter(s => { s.Burst = 5; s.Rate = 20; s.Lifetime = 1f; });
        puffs.Play();
        var before = puffs.Particles[0].Position;
        _world.Runtime.Time.Scale = 0;

        // Two seconds is twice the lifetime and enough for 40 more at this rate, so an unchanged
        // count shows that neither ageing nor emission ran.
        _world.Seconds(2f);

        Assert.Equal(5, puffs.AliveCount);
        Assert.Equal(before, puffs.Particles[0].Position);
    }

    [Fact]
    public void The_renderer_is_told_of_active_systems_only_and_a_deactivated_one_loses_its_particles()
    {
        var sparks = Emitter(s => { s.Burst = 5; s.PlayOnStart = true; });
        Assert.Contains(sparks, _world.Runtime.Particles.Active);
        Assert.Equal(5, sparks.AliveCount);

        sparks.Entity.SetActive(false);
        Assert.DoesNotContain(sparks, _world.Runtime.Particles.Active);
        Assert.Equal(0, sparks.AliveCount);

        sparks.Entity.SetActive(true);
        Assert.Contains(sparks, _world.Runtime.Particles.Active);
        _world.Runtime.Destroy(sparks.Entity);
        _world.Frames(1);
        Assert.Empty(_world.Runtime.Particles.Active);
    }
}
