using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>Drives a car body: engine, brakes, steering.</summary>
public sealed class CarController : Component
{
    /// <summary>Whether the player's inputs drive this car.</summary>
    public bool HasControl { get; set; }
    public bool EngineRunning { get; private set; }
    public float SpeedKmh { get; private set; }

    public void StartEngine() => EngineRunning = true;
    public void StopEngine() => EngineRunning = false;
}
