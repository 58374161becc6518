using System.Numerics;
using CityCab.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCab.Engine.Physics;

/// <summary>The simulated body of one <see cref="Rigidbody"/> and the colliders it carries.</summary>
internal sealed class PhysicsBody(Rigidbody owner, JBody body)
{
    public Rigidbody Owner { get; } = owner;
    public JBody Body { get; } = body;
    public List<Collider> Colliders { get; } = new();
    public bool ShapesDirty { get; set; } = true;
    /// <summary>Transform version after our last write; a different one means code moved the entity.</summary>
    public int TransformVersion { get; set; } = -1;
    public int StateVersion { get; set; } = -1;
    public float Mass { get; set; } = float.NaN;
    public Vector3 CenterOfMass { get; set; }
    public float LinearDamping { get; set; } = float.NaN;
    public float AngularDamping { get; set; } = float.NaN;
}

/// <summary>A static collider's own body; it follows its entity when something moves it.</summary>
internal sealed class StaticShape(Collider collider, JBody body)
{
    public Collider Collider { get; } = collider;
    public Transform Transform { get; } = collider.Transform;
    public JBody Body { get; } = body;
    public int TransformVersion { get; set; } = -1;
    public Vector3 WorldSize { get; set; }
    /// <summary>Place in the world's list of movable statics (for removal without a search), or -1 when fixed.</summary>
    public int Index { get; set; }
}
