/*
 * Checks the menu backdrop's scrolling texture and the drifting clouds against game time. Backdrop
 * builds a road whose material is shared with a second mesh, adds the named particle systems and
 * runs one frame, so the script has started before a test looks. Expected recomputes the offset
 * from the world's clock, so the checks need no count of the frames run. The names passed to
 * Backdrop decide whether the script finds the particle objects it looks for.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;
using CityCab.Game.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

public sealed class ScrollingTests : IDisposable
{
    private static readonly Vector2 Start = new(0.25f, 0.5f);
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private float Expected(float speed)
    {
        // The remainder keeps the offset within one texture width: 4.5 seconds at 0.3 is 1.35,
        // which wraps to 0.35.
        double x = _world.Runtime.Time.Time * speed % 1.0;
        return (float)x;
    }

    private (bgScrollling Scroll, Material Material, ParticleSystem[] Particles) Backdrop(params string[] particleNames)
    {
        bgScrollling scroll = null!;
        var material = new Material("Road", Color.White) { MainTextureOffset = Start };
        var particles = new List<ParticleSystem>();
        _world.Load(rt =>
        {
            // Created before the script is added, so they are there when it looks for them at
            // scene start.
            foreach (var name in particleNames) particles.Add(new Entity(rt, name).AddComponent<ParticleSystem>());
            var road = new Entity(rt, "Road");
            road.AddComponent<MeshRenderer>().Material = material;
            var other = new Entity(rt, "Verge");
            other.AddComponent<MeshRenderer>().Material = material;
            scroll = road.AddComponent<bgScrollling>();
            scroll.speed = 0.3f;
        });
        _world.Frames(1);
        return (scroll, material, particles.ToArray());
    }

    [Fact]
    public void The_shared_texture_scrolls_with_game_time_and_the_backdrop_particles_play_on_top()
    {
        var (scroll, material, particles) = Backdrop("collision", "partical1");

        Assert.Equal(Start, scroll.savedOffset);
        Assert.All(particles, p => Assert.Equal((50, true), (p.SortingOrder, p.IsPlaying)));
        _world.Seconds(4.5f);
        // Y becomes 0 although the starting offset had 0.5; disabling the script brings that back.
        Assert.Equal(new Vector2(Expected(0.3f), 0), material.MainTextureOffset);
        Assert.InRange(material.MainTextureOffset.X, 0f, 1f);
        Assert.Empty(_world.Runtime.Log.Errors);
    }

    [Fact]
    public void Disabled_it_puts_the_starting_offset_back_and_enabled_again_it_resumes_from_the_time_based_place()
    {
        var (scroll, material, _) = Backdrop("collision", "partical1");
        _world.Seconds(1f);

        scroll.Enabled = false;
        // No frame runs in between: setting Enabled puts the offset back at once.
        Assert.Equal(Start, material.MainTextureOffset);
        _world.Seconds(1f);
        Assert.Equal(Start, material.MainTextureOffset);

        scroll.Enabled = true;
        _world.Frames(1);
        // About 2 seconds of game time have passed, so the offset is near 0.6. Resuming from where
        // it stopped would give about 0.3.
        Assert.Equal(new Vector2(Expected(0.3f), 0), material.MainTextureOffset);
    }

    [Fact]
    public void Missing_particle_objects_are_logged_once_and_the_scrolling_goes_on()
    {
        var (_, material, particles) = Backdrop("collision");
        _world.Seconds(1f);

        Assert.True(particles[0].IsPlaying);
        Assert.Single(_world.Runtime.Log.Errors);
        Assert.Contains("bgScrollling on 'Road' failed in scene start", _world.Runtime.Log.Errors[0]);
        Assert.Equal(new Vector2(Expected(0.3f), 0), material.MainTextureOffset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_offset_is_logged_every_frame_at_debug_level_only(bool verbose)
    {
        // Set before Backdrop is called, because the frame run in there logs too: that one and the
        // ten below make 11.
        _world.Runtime.Log.Verbose = verbose;
        Backdrop("collision", "partical1");
        _world.Frames(10);

        int lines = _world.Runtime.Log.Lines.Count(l => l.StartsWith("X1 :", StringComparison.Ordinal));
        Assert.Equal(verbose ? 11 : 0, lines);
    }

    [Fact]
    public void Clouds_drift_in_their_own_frame_at_3_units_a_second_towards_minus_x_by_default()
    {
        Entity cloud = null!;
        _world.Load(rt =>
        {
            cloud = new Entity(rt, "Cloud");
            cloud.Transform.EulerAngles = new Vector3(0, 90, 0);
            cloud.AddComponent<ScrollScript>();
        });
        _world.Seconds(2f);

        var moved = cloud.Transform.Position;
        // 3 units a second for 2 seconds is 6, along the cloud's own X axis, which its 90-degree
        // turn takes off the world's X. The 0.15 margin is 0.05 seconds of drift.
        var expected = cloud.Transform.Right * -6f;
        Assert.True(Vector3.Distance(expected, moved) < 0.15f, $"moved {moved}, expected about {expected}");
    }
}
