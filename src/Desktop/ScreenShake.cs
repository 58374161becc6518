using CityCab.Engine.App;

namespace CityCab.Desktop;

/// <summary>
/// The desktop's vibration: the view jumps by a few pixels while the game asks for a shake. It draws from
/// its own generator, so that a seeded run picks the same numbers in a window as it does headless.
/// </summary>
internal sealed class ScreenShake
{
    private readonly Random _random = new();

    /// <summary>This frame's offset in pixels; counts the shake down by the frame's real time.</summary>
    public Vector2 Next(AppServices app, float frameSeconds)
    {
        if (app.ShakeSeconds <= 0) return Vector2.Zero;
        app.ShakeSeconds = MathF.Max(0, app.ShakeSeconds - frameSeconds);
        float strength = 6f * app.ShakeStrength * MathF.Min(1f, app.ShakeSeconds / 0.2f);
        return new Vector2((_random.NextSingle() * 2 - 1) * strength, (_random.NextSingle() * 2 - 1) * strength);
    }
}
