using CityCab.Engine;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Level;

/// <summary>The car's speed in km/h on the driving HUD, redrawn at most ten times a second.</summary>
public sealed class Speedometer : Component
{
    private const string Format = "{0} km/h";

    public CarController? Car { get; set; }
    public UiLabel? Label { get; set; }

    private float _sinceShown = DistanceText.Interval;

    public int Kmh => Car is null ? 0 : (int)MathF.Round(Car.SpeedKmh);

    protected override void OnLateFrame()
    {
        _sinceShown += Runtime.Time.UnscaledDeltaTime;
        if (Label is null || _sinceShown < DistanceText.Interval) return;
        _sinceShown = 0;
        Label.SetNumbers(Format, Kmh, 0);
    }
}
