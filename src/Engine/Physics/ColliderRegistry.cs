using System.Numerics;
using CityCab.Engine.Objects;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCab.Engine.Physics;

/// <summary>
/// Who carries each non-trigger collider in the simulation: the nearest active <see cref="Rigidbody"/> above it,
/// or else a static body of its own. Static bodies follow their entity when code moves it, except on entities
/// marked <see cref="Entity.IsStatic"/>, which are never looked at again. Ownership is settled lazily: colliders
/// wait in a pending list until the next step or query.
/// </summary>
internal sealed class ColliderRegistry
{
    /// <summary>Smallest box edge the simulation is given, so a flat or zero-sized shape still collides.</summary>
    public const float MinExtent = 1e-3f;

    private readonly World _world;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly List<PhysicsBody> _bodies = new();
    /// <summary>Static colliders whose entity may move; those of entities marked static are never polled.</summary>
    private readonly List<StaticShape> _movable = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _pending = new();
    private readonly List<Collider> _claim = new();

    private readonly HashSet<JBody> _sceneryOnly;

    public ColliderRegistry(World world, Action<Arbiter> onBeginCollide, HashSet<JBody> sceneryOnly)
    {
        _world = world;
        _onBeginCollide = onBeginCollide;
        _sceneryOnly = sceneryOnly;
    }

    public List<PhysicsBody> Bodies => _bodies;
    public int StaticCount { get; private set; }

    /// <summary>The collider behind a simulation shape; shapes of triggers or of removed colliders are not known.</summary>
    public bool TryGetCollider(ulong shapeId, out Collider collider) => _byShape.TryGetValue(shapeId, out collider!);

    public bool Knows(ulong shapeId) => _byShape.ContainsKey(shapeId);

    public void Add(Collider c) => _pending.Add(c);

    /// <summary>Takes a collider out of the simulation; gives the body it belonged to, if any.</summary>
    public PhysicsBody? Remove(Collider c)
    {
        _pending.Remove(c);
        var body = c.OwnerBody;
        Detach(c);
        return body;
    }

    public void Changed(Collider c)
    {
        if (c.OwnerBody is { } body) body.ShapesDirty = true;
        else if (c.Static is { } s) PlaceStatic(s);
    }

    public void AddBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.EnableCcd = true;
        body.BeginCollide += _onBeginCollide;
        if (!rb.CollidesWithBodies) _sceneryOnly.Add(body);
        var record = new PhysicsBody(rb, body);
        rb.Record = record;
        _bodies.Add(record);
        // Colliders already in the simulation that now belong to this body move over to it.
        _claim.Clear();
        rb.Entity.GetComponentsInChildren(_claim);
        for (int i = 0; i < _claim.Count; i++)
        {
            var c = _claim[i];
            if (c.RegisteredTrigger || (c.Static is null && c.OwnerBody is null)) continue;
            Detach(c);
            _pending.Add(c);
        }
        _claim.Clear();
    }

    public void RemoveBody(PhysicsBody record)
    {
        for (int i = 0; i < record.Colliders.Count; i++)
        {
            var c = record.Colliders[i];
            c.OwnerBody = null;
            // Still active colliders find their next owner (an outer body, or static scenery).
            if (c.Activated && !c.IsRemoved) _pending.Add(c);
        }
        record.Colliders.Clear();
        ForgetShapes(record.Body);
        _sceneryOnly.Remove(record.Body);
        _world.Remove(record.Body);
        _bodies.Remove(record);
        record.Owner.Record = null;
    }

    /// <summary>Gives pending colliders their owner and rebuilds the shapes of bodies whose colliders changed.</summary>
    public void SyncStructure()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.Activated || c.IsRemoved || c.RegisteredTrigger || c.Static is not null || c.OwnerBody is not null) continue;
            var owner = FindOwner(c);
            if (owner is not null)
            {
                owner.Colliders.Add(c);
                owner.ShapesDirty = true;
                c.OwnerBody = owner;
            }
            else
            {
                AddStatic(c);
            }
        }
        _pending.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) RebuildShapes(_bodies[i]);
    }

    /// <summary>Static colliders that something moved (a sliding gate, a pacing figure) follow their entity.</summary>
    public void FollowMovedStatics()
    {
        for (int i = 0; i < _movable.Count; i++)
        {
            var s = _movable[i];
            if (s.Transform.Version != s.TransformVersion) PlaceStatic(s);
        }
    }

    public void RebuildShapes(PhysicsBody record)
    {
        var body = record.Body;
        var t = record.Owner.Transform;
        ForgetShapes(body);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var origin = t.TransformPoint(record.Owner.CenterOfMass);
        var inverse = Quaternion.Inverse(t.Rotation);
        for (int i = 0; i < record.Colliders.Count; i++)
        {
            var c = record.Colliders[i];
            var box = new BoxShape(WorldSize(c).ToJ());
            var offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - origin, inverse);
            var turn = inverse * c.Transform.Rotation;
            RigidBodyShape shape = offset.LengthSquared() < 1e-10f && MathF.Abs(turn.W) > 0.999999f
                ? box
                : new TransformedShape(box, offset.ToJ(), JMatrix.CreateFromQuaternion(turn.ToJ()));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _byShape[shape.ShapeId] = c;
            if (i == 0)
            {
                body.Friction = Math.Clamp(c.Friction, 0f, 1f);
                body.Restitution = Math.Clamp(c.Restitution, 0f, 1f);
            }
        }
        if (JitterConvert.IsFinite(origin) && JitterConvert.IsFinite(t.Rotation))
        {
            body.Position = origin.ToJ();
            body.Orientation = t.Rotation.ToJ();
        }
        record.Mass = float.NaN;
        record.CenterOfMass = record.Owner.CenterOfMass;
        record.TransformVersion = t.Version;
        record.ShapesDirty = false;
    }

    private void Detach(Collider c)
    {
        if (c.Static is { } s) RemoveStatic(s);
        if (c.OwnerBody is { } body)
        {
            body.Colliders.Remove(c);
            body.ShapesDirty = true;
            c.OwnerBody = null;
        }
    }

    private static PhysicsBody? FindOwner(Collider c)
    {
        for (var e = c.Entity; e is not null; e = e.Parent)
        {
            var rb = e.GetComponent<Rigidbody>();
            if (rb?.Record is { } record) return record;
        }
        return null;
    }

    private void AddStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var s = new StaticShape(c, body) { Index = -1 };
        c.Static = s;
        StaticCount++;
        if (!c.Entity.IsStatic)
        {
            s.Index = _movable.Count;
            _movable.Add(s);
        }
        PlaceStatic(s);
    }

    private void RemoveStatic(StaticShape s)
    {
        ForgetShapes(s.Body);
        _world.Remove(s.Body);
        StaticCount--;
        s.Collider.Static = null;
        if (s.Index < 0) return;
        int last = _movable.Count - 1;
        var moved = _movable[last];
        _movable[s.Index] = moved;
        moved.Index = s.Index;
        _movable.RemoveAt(last);
    }

    private void ForgetShapes(JBody body)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++) _byShape.Remove(shapes[i].ShapeId);
    }

    private static Vector3 WorldSize(Collider c)
    {
        var size = Vector3.Abs(c.LocalSize * c.Transform.LossyScale);
        return Vector3.Max(size, new Vector3(MinExtent));
    }

    /// <summary>Puts a static body where its collider's entity is now (and resizes it if the box changed).</summary>
    private void PlaceStatic(StaticShape s)
    {
        var c = s.Collider;
        var t = c.Transform;
        // Placed before a new shape is added, so the shape enters the broad phase where it stays: thousands
        // of boxes first added at the origin and then moved each cost a search of a crowded spot.
        var pos = t.TransformPoint(c.Center);
        var rot = t.Rotation;
        if (JitterConvert.IsFinite(pos) && JitterConvert.IsFinite(rot))
        {
            s.Body.Position = pos.ToJ();
            s.Body.Orientation = rot.ToJ();
        }
        var size = WorldSize(c);
        if (size != s.WorldSize || s.Body.Shapes.Count == 0)
        {
            ForgetShapes(s.Body);
            s.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
            var shape = new BoxShape(size.ToJ());
            s.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _byShape[shape.ShapeId] = c;
            s.Body.Friction = Math.Clamp(c.Friction, 0f, 1f);
            s.Body.Restitution = Math.Clamp(c.Restitution, 0f, 1f);
            s.WorldSize = size;
        }
        s.TransformVersion = t.Version;
    }
}
