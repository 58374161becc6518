using System.Numerics;
using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>Where a recovered car is set down; the city supplies the lookup, without one a car stays where it is.</summary>
public sealed class CarRecovery
{
    /// <summary>The car's standing position and heading (degrees) on the road nearest a point.</summary>
    public Func<Vector3, (Vector3 pos, float heading)>? NearestRoad { get; set; }

    public static CarRecovery For(Runtime runtime) => runtime.Services.Get(static _ => new CarRecovery());
}
