using System.Numerics;

namespace CityCab.Platform.Roads;

/// <summary>A point on a lane and the direction traffic takes there.</summary>
public readonly record struct RoadPoint(Vector3 Position, Vector3 Direction)
{
    /// <summary>Heading about the y axis in degrees (0 = +z, 90 = +x).</summary>
    public float Heading => CityCab.Engine.Objects.MathUtil.Wrap360(MathF.Atan2(Direction.X, Direction.Z) * CityCab.Engine.Objects.MathUtil.Rad2Deg);
}
