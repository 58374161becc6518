using CityCab.Engine;

namespace CityCab.Game.Level;

/// <summary>
/// A run's start hour for the gameplay scenes (the command line's --hour) and the free mode's own generator of
/// start hours, seeded from the run's seed but apart from the run's generator, which the job points draw from.
/// </summary>
public sealed class TimeOfDaySettings(int? seed)
{
    private readonly Random _hours = seed is int s ? new Random(unchecked(s * 31 + 0x0DA7)) : new Random();

    /// <summary>Every gameplay scene of the run starts at this hour; null: the level's hour, or a drawn one in the free mode.</summary>
    public float? Hour { get; set; }

    public float DrawFreeHour() => (float)(_hours.NextDouble() * 24.0);

    public static TimeOfDaySettings For(Runtime runtime) => runtime.Services.Get(static rt => new TimeOfDaySettings(rt.Options.Seed));
}
