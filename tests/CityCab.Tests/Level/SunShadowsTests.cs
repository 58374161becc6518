/*
 * Checks the ground shadow's offset and strength, both through the environment that DayLight fills
 * and directly from SunShadows. Whole hours are compared with the sun's elevation, and the hours
 * between with a linear blend of their two neighbours. A sweep in small steps over the whole day
 * then looks for jumps, and a table of hours bounds the strength by day, at night and for odd
 * input.
 */
using System.Numerics;
using CityCab.Engine.Scenes;
using CityCab.Game.Level;

namespace CityCab.Tests.Level;

/// <summary>Where the sun's shade falls by the hour: away from the sun, blended between whole hours, none at night.</summary>
public sealed class SunShadowsTests
{
    /// <summary>
    /// Fills a fresh environment for each call, so the result depends on the hour alone and nothing
    /// carries over from an earlier one.
    /// </summary>
    private static SceneEnvironment At(float hour)
    {
        var env = new SceneEnvironment();
        DayLight.Apply(env, hour);
        return env;
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(18)]
    public void At_each_whole_hour_the_shade_falls_away_from_the_sun_as_long_as_the_height_over_the_sun_s_elevation(int hour)
    {
        var env = At(hour);
        var light = env.SunDirection;
        // Drops the height and keeps X and Z, because the shadow offset is a ground vector whose Y
        // stands for the world's Z.
        var flat = Vector2.Normalize(new Vector2(light.X, light.Z));

        var offset = env.ShadowOffset;
        // The same way the light travels, seen from above.
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(offset), flat), 3);
        // Length per unit of height is 1 / tan(elevation): a sun at 45 degrees gives 1, and one at
        // 30 degrees about 1.73. Near the horizon it would grow without limit, hence the cap.
        float expected = MathF.Min(1f / MathF.Tan(DayLight.Elevation(hour) * MathF.PI / 180f), SunShadows.LongestShadow);
        Assert.Equal(expected, offset.Length(), 3);
        Assert.Equal(1f, env.ShadowStrength, 2);
    }

    [Fact]
    public void Morning_shadows_point_the_other_way_from_evening_ones_and_are_shortest_about_noon()
    {
        // A negative dot product means more than a right angle lies between the two directions.
        Assert.True(Vector2.Dot(SunShadows.Offset(8f), SunShadows.Offset(18f)) < 0, "morning and evening shades lie on opposite sides");
        float noon = SunShadows.Offset(DayLight.Noon).Length();
        for (float h = 8f; h <= 18f; h += 0.5f) Assert.True(SunShadows.Offset(h).Length() >= noon - 1e-4f, $"{h}: shorter than at noon");
        Assert.True(SunShadows.Offset(8f).Length() > 2 * noon);
    }

    /// <summary>
    /// The last case blends hour 23 with hour 0: the hours form a ring, so there is no
    /// twenty-fourth step to ask for.
    /// </summary>
    [Theory]
    [InlineData(9.25f, 9, 10, 0.25f)]
    [InlineData(11.5f, 11, 12, 0.5f)]
    [InlineData(17.9f, 17, 18, 0.9f)]
    [InlineData(23.5f, 23, 0, 0.5f)]
    public void Between_two_whole_hours_the_shade_is_the_blend_of_the_two(float hour, int from, int to, float share)
    {
        var blended = Vector2.Lerp(SunShadows.StepOffset(from), SunShadows.StepOffset(to), share);
        Assert.Equal(blended.X, SunShadows.Offset(hour).X, 4);
        Assert.Equal(blended.Y, SunShadows.Offset(hour).Y, 4);
        Assert.Equal(SunShadows.StepStrength(from) + (SunShadows.StepStrength(to) - SunShadows.StepStrength(from)) * share, SunShadows.Strength(hour), 4);
    }

    [Fact]
    public void Through_the_whole_day_the_shade_never_jumps_and_never_grows_past_the_longest()
    {
        var last = SunShadows.Offset(0f);
        // Each step is compared with the one before it, so both previous values have to be carried
        // along in the loop.
        float lastStrength = SunShadows.Strength(0f);
        // A hundredth of an hour is under a second of play.
        for (int i = 1; i <= 2400; i++)
        {
            float h = i / 100f;
            var now = SunShadows.Offset(h);
            float strength = SunShadows.Strength(h);
            Assert.True(Vector2.Distance(now, last) < 0.05f, $"the shade jumps at {h}");
            Assert.True(MathF.Abs(strength - lastStrength) < 0.02f, $"the shade darkens at once at {h}");
            Assert.True(now.Length() <= SunShadows.LongestShadow + 1e-4f, $"too long at {h}");
            last = now;
            lastStrength = strength;
        }
    }

    /// <summary>
    /// Dawn and dusk get ranges, as the strength is partly blended there; deep night must give
    /// exactly 0 and the hours well into the day exactly 1. An hour of -1 counts as night, and NaN
    /// must still give full strength.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.5f, 0f, 0f)]
    [InlineData(5.9f, 0f, 0f)]
    [InlineData(6.5f, 0f, 0.5f)]
    [InlineData(7.5f, 0.05f, 1f)]
    [InlineData(10f, 1f, 1f)]
    [InlineData(13f, 1f, 1f)]
    [InlineData(16.5f, 1f, 1f)]
    [InlineData(19f, 0.05f, 1f)]
    [InlineData(20.5f, 0f, 0f)]
    [InlineData(23f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void There_is_no_shade_without_the_sun_and_full_shade_with_it_well_up(float hour, float least, float most)
    {
        Assert.InRange(At(hour).ShadowStrength, least, most);
        // A length derived from a tangent could turn infinite or NaN for a low sun or a bad hour,
        // and neither may reach the renderer.
        Assert.True(float.IsFinite(At(hour).ShadowOffset.X) && float.IsFinite(At(hour).ShadowOffset.Y));
    }
}
