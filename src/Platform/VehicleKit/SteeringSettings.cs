using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>The vehicle kit's two global steering switches; with both off the on-screen left/right buttons steer. They last for the run.</summary>
public sealed class SteeringSettings
{
    public bool SteeringWheel { get; set; }
    public bool Tilt { get; set; }

    public static SteeringSettings For(Runtime runtime) => runtime.Services.Get(static _ => new SteeringSettings());
}
