using System.Numerics;

namespace CityCab.Engine;

/// <summary>
/// A collision shape on an entity. Without a <see cref="Rigidbody"/> on the same entity it is static
/// scenery. A trigger collider is a volume that reports enter, stay (once per physics step) and leave.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from the entity, in local units.</summary>
    public Vector3 Center { get; set; }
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

    /// <summary>The tag of the body this collider belongs to (its own entity's tag).</summary>
    public string Tag => Entity.Tag;

    /// <summary>Set by the physics world whenever the shape's size, offset or on/off state changes.</summary>
    internal int ShapeVersion { get; set; }

    protected internal override void OnActivate() => ShapeVersion++;
    protected internal override void OnDeactivate() => ShapeVersion++;
}

/// <summary>A box collider whose size can be set at any time.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeVersion++; }
    }
}

/// <summary>Contact between two colliders, as reported to components on both sides.</summary>
public readonly record struct Collision(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, float RelativeSpeed);

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
