using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Game.Level;

namespace CityCab.Tests.Level;

/// <summary>The city's light by the hour.</summary>
public sealed class DayLightTests
{
    private static SceneEnvironment At(float hour)
    {
        var env = new SceneEnvironment();
        DayLight.Apply(env, hour);
        return env;
    }

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Theory]
    [InlineData(0f, false)]
    [InlineData(3.5f, false)]
    [InlineData(5.9f, false)]
    [InlineData(7.5f, true)]
    [InlineData(13f, true)]
    [InlineData(18.5f, true)]
    [InlineData(20.5f, false)]
    [InlineData(5.5f, false)]
    [InlineData(23f, false)]
    public void The_sun_is_up_by_day_and_below_the_horizon_at_night_lighting_nothing_from_below(float hour, bool up)
    {
        var env = At(hour);

        // The light travels down from a sun above the horizon.
        Assert.Equal(up, env.SunDirection.Y < 0);
        Assert.Equal(up, DayLight.Elevation(hour) > 0);
        if (!up) Assert.Equal(Color.Black, env.SunColor with { A = 1 });
        else Assert.True(Luma(env.SunColor) > 0.3f, $"the sun shines at {hour}");
    }

    [Fact]
    public void By_day_the_city_keeps_its_own_light_and_at_night_it_is_dark()
    {
        var palette = new SceneEnvironment();
        var noon = At(12f);
        Assert.Equal(palette.Sky, noon.Sky);
        Assert.Equal(palette.FogColor, noon.FogColor);
        Assert.Equal(palette.Ambient, noon.Ambient);
        Assert.Equal(palette.SunColor, noon.SunColor);
        Assert.Equal(0f, noon.Night);
        // At midday the sun stands where the default light has it.
        Assert.Equal(palette.SunDirection.X, At(DayLight.Noon).SunDirection.X, 3);
        Assert.Equal(palette.SunDirection.Y, At(DayLight.Noon).SunDirection.Y, 3);

        Assert.Equal(1f, At(0f).Night);
        Assert.Equal(1f, At(23f).Night);
        Assert.InRange(At(19.5f).Night, 0.3f, 0.8f);
        Assert.True(Luma(At(23f).Sky) < 0.2f * Luma(noon.Sky), "the night sky is dark");
    }

    [Fact]
    public void At_every_hour_the_ambient_light_keeps_the_streets_readable_and_dusk_does_not_turn_muddy()
    {
        for (float hour = 0; hour < 24f; hour += 0.25f)
        {
            var env = At(hour);
            Assert.True(Luma(env.Ambient) >= 0.3f, $"ambient at {hour} is {env.Ambient}");
            // No channel falls far behind the others: grey-blue at night, never a brown murk.
            float low = MathF.Min(env.Ambient.R, MathF.Min(env.Ambient.G, env.Ambient.B));
            float high = MathF.Max(env.Ambient.R, MathF.Max(env.Ambient.G, env.Ambient.B));
            Assert.True(low >= 0.7f * high, $"ambient at {hour} is {env.Ambient}");
        }
        // Through dusk the light fades gently: each quarter hour takes at most a tenth of what a surface gets
        // (all of the ambient, and of the sun about what a face turned any way catches on average).
        static float Received(SceneEnvironment env) => Luma(env.Ambient) + 0.3f * Luma(env.SunColor);
        for (float hour = 16f; hour < 22f; hour += 0.25f)
            Assert.True(Received(At(hour + 0.25f)) >= 0.9f * Received(At(hour)), $"the light drops sharply after {hour}");
    }

    [Theory]
    [InlineData(25f, 1f)]
    [InlineData(-1f, 23f)]
    [InlineData(48.5f, 0.5f)]
    [InlineData(float.NaN, DayLight.Noon)]
    public void Any_hour_wraps_into_the_day(float hour, float same)
    {
        Assert.Equal(same, DayLight.Wrap(hour), 3);
        var a = At(hour);
        var b = At(same);
        Assert.Equal(b.Sky, a.Sky);
        Assert.Equal(b.Night, a.Night, 4);
    }
}
