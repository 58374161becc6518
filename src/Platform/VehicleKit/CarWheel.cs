using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Platform.VehicleKit;

/// <summary>One wheel of a car: where its suspension is mounted and the entities that show it.</summary>
public sealed class CarWheel
{
    public CarWheel(Vector3 rest, float radius, bool front, Transform? pivot, Transform? spin)
    {
        Rest = rest;
        Radius = radius;
        Front = front;
        Pivot = pivot;
        Spin = spin;
    }

    /// <summary>Wheel centre at rest on a flat road, in the car's local space.</summary>
    public Vector3 Rest { get; }
    public float Radius { get; }
    public bool Front { get; }
    /// <summary>Turns with the steering and rides the suspension.</summary>
    public Transform? Pivot { get; }
    /// <summary>Child of the pivot that rolls with the road.</summary>
    public Transform? Spin { get; }

    public bool Grounded { get; internal set; }
    /// <summary>Suspension compression from fully extended, in metres.</summary>
    public float Compression { get; internal set; }
    internal float SpinAngle;
}
