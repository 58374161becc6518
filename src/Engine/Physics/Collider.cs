using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Physics;

/// <summary>
/// A collision shape on an entity. Without a <see cref="Rigidbody"/> on the same entity or an ancestor it is
/// static scenery. A trigger collider is a volume that reports enter, stay (once per physics step) and leave.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            // A collider that turns into a trigger (or back) leaves the simulation and joins again as the other kind.
            if (Activated) Runtime.Physics.ColliderDeactivated(this);
            _isTrigger = value;
            if (Activated) Runtime.Physics.ColliderActivated(this);
        }
    }

    /// <summary>Offset of the shape from the entity, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Friction { get; set; } = 0.8f;
    public float Restitution { get; set; } = 0.05f;

    /// <summary>The rigid body this shape belongs to (on this entity or an ancestor), or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var e = Entity; e is not null; e = e.Parent)
            {
                var rb = e.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    /// <summary>The tag of the body this collider belongs to: the entity carrying its rigid body, else its own entity.</summary>
    public string Tag => (AttachedRigidbody?.Entity ?? Entity).Tag;

    /// <summary>Full extents of the shape before the entity's scale.</summary>
    internal abstract Vector3 LocalSize { get; }

    // Bookkeeping of the physics world: which body carries this shape, or its own static body.
    internal PhysicsBody? OwnerBody { get; set; }
    internal StaticShape? Static { get; set; }
    internal bool RegisteredTrigger { get; set; }

    protected void ShapeChanged()
    {
        if (Activated) Runtime.Physics.ColliderChanged(this);
    }

    protected internal override void OnActivate() => Runtime.Physics.ColliderActivated(this);
    protected internal override void OnDeactivate() => Runtime.Physics.ColliderDeactivated(this);
}

/// <summary>A box collider whose size can be set at any time.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override Vector3 LocalSize => _size;
}

/// <summary>Contact between two colliders, as reported to components on both sides; <see cref="Normal"/> points the way <see cref="Collider"/> is pushed.</summary>
public readonly record struct Collision(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, float RelativeSpeed);

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
