using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>What the on-screen driving controls hold right now; <see cref="CarInput"/> reads it every frame.</summary>
public sealed class MobileControls
{
    /// <summary>The steering wheel's turn, -1 (full left) .. 1 (full right).</summary>
    public float WheelValue;
    public bool LeftHeld;
    public bool RightHeld;
    public bool GasHeld;
    public bool BrakeHeld;

    public static MobileControls For(Runtime runtime) => runtime.Services.Get(static _ => new MobileControls());
}
