using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCab.Engine.Physics;

/// <summary>
/// Ray and box casts against the non-trigger colliders of the simulation, as it stands now. Debris (bodies that
/// pass through other bodies, <see cref="Rigidbody.CollidesWithBodies"/> off) is not seen either: a wheel or a
/// driver's look ahead goes through it as the car does.
/// </summary>
public sealed class PhysicsQueries
{
    private readonly World _world;
    private readonly ColliderRegistry _colliders;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private JBody? _ignore;

    private readonly HashSet<JBody> _sceneryOnly;

    internal PhysicsQueries(World world, ColliderRegistry colliders, HashSet<JBody> sceneryOnly)
    {
        _world = world;
        _colliders = colliders;
        _sceneryOnly = sceneryOnly;
        _rayFilter = Accept;
        _sweepFilter = Accept;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
        => Raycast(origin, direction, maxDistance, null, out hit);

    /// <summary>
    /// The nearest non-trigger collider along a ray, skipping the colliders of <paramref name="ignore"/>. A ray
    /// that starts inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0) || !JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || direction.LengthSquared() < 1e-12f) return false;
        _colliders.SyncStructure();
        var dir = Vector3.Normalize(direction);
        _ignore = ignore?.Record?.Body;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try { found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null, out proxy, out normal, out lambda); }
        finally { _ignore = null; }
        if (!found || proxy is not RigidBodyShape shape || !_colliders.TryGetCollider(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>
    /// Sweeps a box (centre, half extents, rotation) along a direction and gives the first non-trigger collider
    /// it would touch. A box that already overlaps something reports it at distance 0 with a zero normal.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion rotation, Vector3 direction, float maxDistance, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0) || !JitterConvert.IsFinite(center) || !JitterConvert.IsFinite(direction) || direction.LengthSquared() < 1e-12f) return false;
        _colliders.SyncStructure();
        var dir = Vector3.Normalize(direction);
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(ColliderRegistry.MinExtent)).ToJ();
        var orientation = rotation.ToJ();
        var position = center.ToJ();
        var jdir = dir.ToJ();
        _ignore = ignore?.Record?.Body;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        try { found = _world.DynamicTree.SweepCastBox(half, orientation, position, jdir, maxDistance, _sweepFilter, null, out proxy, out _, out pointB, out normal, out lambda); }
        finally { _ignore = null; }
        if (!found || proxy is not RigidBodyShape shape || !_colliders.TryGetCollider(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit(collider, lambda > 0 ? pointB.ToV() : center, lambda > 0 ? normal.ToV() : Vector3.Zero, lambda);
        return true;
    }

    private bool Accept(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape shape && shape.RigidBody != _ignore && _colliders.Knows(shape.ShapeId)
           && (_sceneryOnly.Count == 0 || !_sceneryOnly.Contains(shape.RigidBody));
}
