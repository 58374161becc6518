namespace CityCab.Platform.VehicleKit;

/// <summary>What the on-screen driving controls hold right now; <see cref="CarInput"/> reads it every frame.</summary>
public static class MobileControls
{
    /// <summary>The steering wheel's turn, -1 (full left) .. 1 (full right).</summary>
    public static float WheelValue;
    public static bool LeftHeld;
    public static bool RightHeld;
    public static bool GasHeld;
    public static bool BrakeHeld;

    internal static void ResetStatics()
    {
        WheelValue = 0;
        LeftHeld = false;
        RightHeld = false;
        GasHeld = false;
        BrakeHeld = false;
    }
}
