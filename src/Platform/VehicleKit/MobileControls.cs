using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>What the on-screen driving controls hold right now; <see cref="CarInput"/> reads it every frame.</summary>
public sealed class MobileControls
{
    /// <summary>The steering wheel's turn, -1 (full left) .. 1 (full right).</summary>
    public float WheelValue { get; set; }
    public bool LeftHeld { get; set; }
    public bool RightHeld { get; set; }
    public bool GasHeld { get; set; }
    public bool BrakeHeld { get; set; }

    public static MobileControls For(Runtime runtime) => runtime.Services.Get(static _ => new MobileControls());
}
