namespace CityCab.Platform.VehicleKit;

/// <summary>The vehicle kit's two global steering switches; with both off the on-screen left/right buttons steer.</summary>
public static class SteeringSettings
{
    public static bool SteeringWheel;
    public static bool Tilt;

    internal static void ResetStatics()
    {
        SteeringWheel = false;
        Tilt = false;
    }
}
