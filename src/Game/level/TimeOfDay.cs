using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>
/// The level's clock of the day: it runs with game time (so it stands still while the game is paused), a full
/// day in <see cref="DayLengthSeconds"/>, and sets the scene's light every frame. Level 1 starts by day and
/// later levels later in the day; the free mode starts at an hour drawn from a generator of its own, so the
/// rest of a seeded run draws what it always drew. With "always day" in the settings it holds
/// <see cref="AlwaysDayHour"/>.
/// </summary>
public sealed class TimeOfDay : Component
{
    /// <summary>Game seconds in one day of the city.</summary>
    public const float DayLengthSeconds = 24 * 60f;
    public const float AlwaysDayHour = 13f;

    /// <summary>The start hour of each level, 1 to 10: mornings and afternoons first, then dusk and the night.</summary>
    private static readonly float[] LevelHours = [10f, 12f, 14.5f, 16.5f, 18f, 18.8f, 19.6f, 21f, 22.5f, 0.5f];

    private float _clock;

    /// <summary>The hour shown, 0 up to 24.</summary>
    public float Hour => Changing ? _clock : AlwaysDayHour;

    /// <summary>Whether the hours pass (the "Time of day" setting is "changing").</summary>
    public bool Changing => !Runtime.Settings.AlwaysDay;

    /// <summary>Where the clock stands, whatever the setting; it wraps at 24.</summary>
    public float Clock
    {
        get => _clock;
        set => _clock = DayLight.Wrap(value);
    }

    /// <summary>The start hour of a level (outside 1..10, that of the nearest).</summary>
    public static float LevelHour(int level) => LevelHours[Math.Clamp(level, 1, LevelHours.Length) - 1];

    /// <summary>Puts the clock at the scene's start hour and its light in place before the first frame is drawn.</summary>
    public void Begin(bool freeMode)
    {
        var start = TimeOfDaySettings.For(Runtime);
        Clock = start.Hour ?? (freeMode ? start.DrawFreeHour() : LevelHour(LevelProgress.Playing(Runtime.Prefs)));
        DayLight.Apply(Runtime.Scenes.TargetScene.Environment, Hour);
    }

    protected override void OnFrame()
    {
        if (Changing) Clock = _clock + Runtime.Time.DeltaTime * 24f / DayLengthSeconds;
        DayLight.Apply(Entity.Scene.Environment, Hour);
    }
}
