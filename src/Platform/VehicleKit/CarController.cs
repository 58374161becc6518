using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>Drives a car body: engine, brakes, steering. Inputs come from the player (when it has control) or an AI driver.</summary>
public sealed class CarController : Component
{
    /// <summary>Whether the player's inputs drive this car.</summary>
    public bool HasControl { get; set; }
    public bool EngineRunning { get; private set; }

    /// <summary>-1 (full reverse) .. 1 (full throttle).</summary>
    public float Throttle { get; set; }
    /// <summary>-1 (full left) .. 1 (full right).</summary>
    public float Steer { get; set; }
    /// <summary>0 .. 1.</summary>
    public float Brake { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>Speed along the car's forward axis in m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    public void StartEngine() => EngineRunning = true;
    public void StopEngine() => EngineRunning = false;
}
