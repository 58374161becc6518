using System.Numerics;

namespace CityCab.Engine;

/// <summary>
/// A moving body: dynamic (gravity and contacts move it) or kinematic (it stays exactly where it is put).
/// Its colliders are those on its entity and its children.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _kinematic;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public float LinearDamping { get; set; } = 0.02f;
    public float AngularDamping { get; set; } = 0.05f;
    /// <summary>Centre of mass relative to the entity, in local units.</summary>
    public Vector3 CenterOfMass { get; set; }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (value) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
            StateVersion++;
        }
    }

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    internal int StateVersion { get; set; }
    internal Vector3 PendingForce { get; set; }
    internal Vector3 PendingTorque { get; set; }

    public void AddForce(Vector3 force) => PendingForce += force;
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - (Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation)), force);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - (Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation)));
}
