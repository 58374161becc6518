using System.Numerics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;

namespace CityCab.Game.Level;

/// <summary>
/// The city's light at each hour: the sun's path and colour, the sky and fog, the ambient light and how dark
/// it is. Between the hours of the table the colours blend; the day's hours keep the palette's own light.
/// </summary>
public static class DayLight
{
    /// <summary>The sun is up between these hours, highest at <see cref="Noon"/>.</summary>
    public const float Sunrise = 6.5f, Sunset = 19.5f, Noon = 13f;
    /// <summary>Highest elevation of the sun, that of the scene's default light.</summary>
    private const float HighestDegrees = 63.4f;

    private readonly record struct Look(float Hour, Color Sky, Color Fog, Color Ambient, Color Sun, Color Ground, float Night);

    private static readonly SceneEnvironment Day = new();

    // The night's ambient stays a clear blue, bright enough that streets, kerbs and cars read without lamps.
    private static readonly Look[] Table =
    [
        new(0f, Color.Hex(0x0C1532), Color.Hex(0x18203A), new(0.36f, 0.36f, 0.44f), Color.Black, Color.Hex(0x1E2028), 1f),
        new(5.2f, Color.Hex(0x0C1532), Color.Hex(0x18203A), new(0.36f, 0.36f, 0.44f), Color.Black, Color.Hex(0x1E2028), 1f),
        new(6.3f, Color.Hex(0x5E74AE), Color.Hex(0xD9A58C), new(0.46f, 0.43f, 0.48f), new(1f, 0.62f, 0.42f), Color.Hex(0x30302F), 0.45f),
        new(7.6f, Color.Hex(0x88B3E4), Color.Hex(0xC9D3E2), new(0.48f, 0.49f, 0.54f), new(1f, 0.88f, 0.74f), Color.Hex(0x555555), 0f),
        new(9.5f, Day.Sky, Day.FogColor, Day.Ambient, Day.SunColor, Day.Ground, 0f),
        new(16.5f, Day.Sky, Day.FogColor, Day.Ambient, Day.SunColor, Day.Ground, 0f),
        new(18.3f, Color.Hex(0x7F9FD4), Color.Hex(0xDCC3AE), new(0.66f, 0.64f, 0.66f), new(1f, 0.80f, 0.58f), Color.Hex(0x545250), 0f),
        new(19.3f, Color.Hex(0x4C5CA0), Color.Hex(0xE3956E), new(0.63f, 0.57f, 0.58f), new(1f, 0.62f, 0.40f), Color.Hex(0x3C3A3C), 0.4f),
        new(20.3f, Color.Hex(0x1C2858), Color.Hex(0x3C3C62), new(0.51f, 0.49f, 0.54f), Color.Black, Color.Hex(0x24252E), 0.85f),
        new(21.2f, Color.Hex(0x0C1532), Color.Hex(0x18203A), new(0.36f, 0.36f, 0.44f), Color.Black, Color.Hex(0x1E2028), 1f),
    ];

    /// <summary>Sets the scene's light for <paramref name="hour"/> (any value; it wraps at 24).</summary>
    public static void Apply(SceneEnvironment env, float hour)
    {
        hour = Wrap(hour);
        int next = 0;
        while (next < Table.Length && Table[next].Hour <= hour) next++;
        var a = Table[next == 0 ? Table.Length - 1 : next - 1];
        var b = Table[next % Table.Length];
        float span = b.Hour - a.Hour;
        if (span <= 0) span += 24f;
        float since = hour - a.Hour;
        if (since < 0) since += 24f;
        float t = Math.Clamp(since / span, 0f, 1f);
        env.Sky = Color.Lerp(a.Sky, b.Sky, t);
        env.FogColor = Color.Lerp(a.Fog, b.Fog, t);
        env.Ambient = Color.Lerp(a.Ambient, b.Ambient, t);
        env.Ground = Color.Lerp(a.Ground, b.Ground, t);
        env.Night = a.Night + (b.Night - a.Night) * t;
        env.SunDirection = SunDirection(hour);
        // The sun's light fades as it sinks and is gone a little below the horizon, so nothing is lit from beneath.
        float elevation = Elevation(hour);
        float up = Math.Clamp((elevation + 6f) / 26f, 0f, 1f);
        env.SunColor = Color.Lerp(a.Sun, b.Sun, t).Scaled(up);
        SunShadows.Apply(env, hour);
    }

    /// <summary>The sun's height above the horizon in degrees (negative below it).</summary>
    public static float Elevation(float hour)
    {
        hour = Wrap(hour);
        float dayLength = Sunset - Sunrise;
        // Below the horizon the sun sinks to as deep as it rose high, lowest at midnight's side.
        float phase = (hour - Sunrise) / dayLength;
        if (hour >= Sunrise && hour <= Sunset) return HighestDegrees * MathF.Sin(MathF.PI * phase);
        float night = 24f - dayLength;
        float sinceSet = hour > Sunset ? hour - Sunset : hour + 24f - Sunset;
        return -HighestDegrees * MathF.Sin(MathF.PI * sinceSet / night);
    }

    /// <summary>The way the sunlight travels (from the sun downwards), turning from east through south to west.</summary>
    public static Vector3 SunDirection(float hour)
    {
        float elevation = Elevation(hour) * MathF.PI / 180f;
        // At noon the sun stands where the scene's default light has it.
        float turn = (Wrap(hour) - Noon) * 15f * MathF.PI / 180f;
        var noonToward = new Vector2(0.8f, -0.6f);
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        var toward = new Vector2(noonToward.X * c - noonToward.Y * s, noonToward.X * s + noonToward.Y * c);
        var toSun = new Vector3(toward.X * MathF.Cos(elevation), MathF.Sin(elevation), toward.Y * MathF.Cos(elevation));
        return -Vector3.Normalize(toSun);
    }

    public static float Wrap(float hour)
    {
        if (float.IsNaN(hour) || float.IsInfinity(hour)) return Noon;
        hour %= 24f;
        return hour < 0 ? hour + 24f : hour;
    }
}
