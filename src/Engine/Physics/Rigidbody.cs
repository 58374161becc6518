using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Physics;

/// <summary>
/// A moving body: dynamic (gravity and contacts move it) or kinematic (it stays exactly where it is put).
/// Its colliders are those on its entity and its children (down to any child with a body of its own).
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _kinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public float LinearDamping { get; set; } = 0.02f;
    public float AngularDamping { get; set; } = 0.05f;
    /// <summary>
    /// False for debris: the body rests on and bounces off static scenery but passes through every other body.
    /// Read when the body joins the simulation (when it is switched on).
    /// </summary>
    public bool CollidesWithBodies { get; set; } = true;
    /// <summary>Centre of mass relative to the entity, in local units.</summary>
    public Vector3 CenterOfMass { get; set; }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            StateVersion++;
        }
    }

    /// <summary>World velocity; set by code, it replaces the simulated one before the next step.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; VelocitySet = true; }
    }

    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; AngularVelocitySet = true; }
    }

    /// <summary>
    /// Velocity the latest physics step started from, before its contacts: what a collision callback needs to
    /// tell how hard a body came in, or to undo a contact with something that gave way.
    /// </summary>
    public Vector3 VelocityBeforeStep { get; internal set; }
    public Vector3 AngularVelocityBeforeStep { get; internal set; }

    internal int StateVersion { get; private set; }
    internal bool VelocitySet { get; set; }
    internal bool AngularVelocitySet { get; set; }
    internal Vector3 PendingForce { get; set; }
    internal Vector3 PendingTorque { get; set; }
    internal Vector3 StepForce { get; set; }
    internal Vector3 StepTorque { get; set; }
    internal PhysicsBody? Record { get; set; }

    /// <summary>Adds a force (newtons) that acts through the physics steps of the next frame; add it again every frame to keep it.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>
    /// Adds a force (newtons) for the coming physics step only; for code that pushes from
    /// <see cref="PhysicsWorld.BeforeStep"/>, which runs once per step however many steps a frame has.
    /// </summary>
    public void AddStepForce(Vector3 force) => StepForce += force;
    public void AddStepTorque(Vector3 torque) => StepTorque += torque;

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Velocities read back from the simulation (not a request by code).</summary>
    internal void SetSimulatedVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    protected internal override void OnActivate() => Runtime.Physics.BodyActivated(this);
    protected internal override void OnDeactivate() => Runtime.Physics.BodyDeactivated(this);
}
