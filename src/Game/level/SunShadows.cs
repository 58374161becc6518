using System.Numerics;
using CityCab.Engine.Scenes;

namespace CityCab.Game.Level;

/// <summary>
/// Where the sun's shade falls at an hour. It is worked out for each whole hour and blended between the two
/// around the hour of the moment, so shadows creep with the clock and never jump; with the sun down there is none.
/// </summary>
public static class SunShadows
{
    /// <summary>Below this height of the sun (degrees) there is no shade; from <see cref="FullDegrees"/> on it is full.</summary>
    public const float FadeInDegrees = 2f, FullDegrees = 16f;

    /// <summary>
    /// The longest shade, in metres for each metre of height (the sun about 18° up): a lower sun's would reach
    /// across town, and by then it has faded.
    /// </summary>
    public const float LongestShadow = 3f;

    /// <summary>The shade's offset in world x and z for each metre of height, at a whole hour.</summary>
    public static Vector2 StepOffset(int hour)
    {
        var d = DayLight.SunDirection(hour);
        var flat = new Vector2(d.X, d.Z);
        float across = flat.Length();
        if (across < 1e-6f) return Vector2.Zero;
        // With the sun at or below the horizon the shade would be endless: it keeps the longest length.
        float length = d.Y < 0 ? MathF.Min(across / -d.Y, LongestShadow) : LongestShadow;
        return flat / across * length;
    }

    /// <summary>How dark the shade is at a whole hour, 0 .. 1.</summary>
    public static float StepStrength(int hour)
    {
        float t = Math.Clamp((DayLight.Elevation(hour) - FadeInDegrees) / (FullDegrees - FadeInDegrees), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The shade's offset at any hour: the two whole hours around it, blended.</summary>
    public static Vector2 Offset(float hour)
    {
        var (from, to, t) = Steps(hour);
        return Vector2.Lerp(StepOffset(from), StepOffset(to), t);
    }

    /// <summary>How dark the shade is at any hour: 0 at night, 1 with the sun well up.</summary>
    public static float Strength(float hour)
    {
        var (from, to, t) = Steps(hour);
        return StepStrength(from) + (StepStrength(to) - StepStrength(from)) * t;
    }

    /// <summary>Sets the scene's shade for <paramref name="hour"/>.</summary>
    public static void Apply(SceneEnvironment env, float hour)
    {
        env.ShadowOffset = Offset(hour);
        env.ShadowStrength = Strength(hour);
    }

    private static (int From, int To, float T) Steps(float hour)
    {
        hour = DayLight.Wrap(hour);
        int from = Math.Min((int)hour, 23);
        return (from, (from + 1) % 24, Math.Clamp(hour - from, 0f, 1f));
    }
}
