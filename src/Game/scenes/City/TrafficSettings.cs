using CityCab.Engine;

namespace CityCab.Game.Scenes.City;

/// <summary>How many computer-driven cars a run's city holds (the command line's --ai-cars); without a number, <see cref="GameScenes.TrafficCars"/>.</summary>
public sealed class TrafficSettings
{
    public int? Cars { get; set; }

    public static TrafficSettings For(Runtime runtime) => runtime.Services.Get(static _ => new TrafficSettings());
}
