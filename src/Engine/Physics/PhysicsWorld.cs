using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCab.Engine;

/// <summary>
/// Rigid-body physics stepped at <see cref="GameClock.FixedDeltaTime"/> of game time, with trigger volumes,
/// collision reports and raycasts. Every non-trigger collider joins the simulation while it is active: as part
/// of the nearest <see cref="Rigidbody"/> above it, or else as static scenery of its own. Static scenery follows
/// its entity when code moves it, except on entities marked <see cref="Entity.IsStatic"/>, which are never looked
/// at again. Every collider collides with every other; trigger volumes notice only colliders that belong to a body.
/// </summary>
public sealed class PhysicsWorld
{
    private const int MaxStepsPerFrame = 8;
    private const float MinExtent = 1e-3f;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    /// <summary>Static colliders whose entity may move; those of entities marked static are never polled.</summary>
    private readonly List<StaticShape> _movable = new();
    private int _staticCount;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _pending = new();
    private readonly List<Collider> _claim = new();
    private readonly List<ContactEvent> _contacts = new();
    private readonly TriggerVolumes _triggers;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private JBody? _queryIgnore;
    private float _accumulator;
    private Vector3 _gravity = new(0, -9.81f, 0);

    private readonly record struct ContactEvent(Arbiter Arbiter, Collider A, Collider B, Vector3 Point, Vector3 Normal, float Speed);

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World { Gravity = _gravity.ToJ(), SubstepCount = 2, BroadPhaseFilter = new MovingPairFilter() };
        _triggers = new TriggerVolumes(runtime);
        _onBeginCollide = OnBeginCollide;
        _rayFilter = AcceptProxy;
        _sweepFilter = AcceptProxy;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    /// <summary>Physics steps run since start.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Runs at the start of every fixed step, before forces are handed to the bodies: components that push
    /// every step (a car's springs) subscribe here, so slow and fast frames alike give one push per step.
    /// </summary>
    public event Action<float>? BeforeStep;

    /// <summary>Bodies and static colliders in the simulation, and trigger volumes watched.</summary>
    public int BodyCount => _bodies.Count;
    public int StaticCount => _staticCount;
    public int TriggerCount => _triggers.Count;

    internal void Advance(float dt)
    {
        _triggers.FlushEnded();
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= GameClock.FixedDeltaTime - 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= GameClock.FixedDeltaTime;
            Step(GameClock.FixedDeltaTime);
            steps++;
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
        // Forces act for the steps of one frame: code adds them every frame, so they must not pile up over
        // frames without a step nor be lost on the second step of a long frame.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Owner;
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
    }

    private void Step(float dt)
    {
        SyncStructure();
        PushStatics();
        BeforeStep?.Invoke(dt);
        PushBodies(dt);
        try
        {
            _world.Step(dt, multiThread: false);
        }
        catch (Exception ex)
        {
            _contacts.Clear();
            _runtime.Log.Error($"Physics step failed: {ex.GetType().Name}: {ex.Message}");
        }
        PullBodies();
        StepCount++;
        DispatchContacts();
        _triggers.Step(_bodies);
    }

    // ---------------------------------------------------------------- registry

    internal void ColliderActivated(Collider c)
    {
        if (c.IsTrigger) { _triggers.Add(c); return; }
        _pending.Add(c);
    }

    internal void ColliderDeactivated(Collider c)
    {
        if (c.RegisteredTrigger) { _triggers.Remove(c); return; }
        _pending.Remove(c);
        var body = c.OwnerBody;
        Detach(c);
        // A body that loses a collider leaves its zones; what is still inside enters again on the next step.
        if (body is not null) _triggers.EndBody(body.Owner);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.OwnerBody is { } body) body.ShapesDirty = true;
        else if (c.Static is { } s) PlaceStatic(s);
        else if (c.RegisteredTrigger) _triggers.Changed(c);
    }

    internal void BodyActivated(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.EnableCcd = true;
        body.BeginCollide += _onBeginCollide;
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

    internal void BodyDeactivated(Rigidbody rb)
    {
        if (rb.Record is not { } record) return;
        _triggers.EndBody(rb);
        for (int i = 0; i < record.Colliders.Count; i++)
        {
            var c = record.Colliders[i];
            c.OwnerBody = null;
            // Still active colliders find their next owner (an outer body, or static scenery).
            if (c.Activated && !c.IsRemoved) _pending.Add(c);
        }
        record.Colliders.Clear();
        ForgetShapes(record.Body);
        _world.Remove(record.Body);
        _bodies.Remove(record);
        rb.Record = null;
    }

    /// <summary>
    /// Tells the leaves of overlaps that switching things off has ended. The runtime calls it once a deactivation
    /// is complete (never halfway through one), so zone callbacks may switch objects again.
    /// </summary>
    internal void FlushEndedOverlaps() => _triggers.FlushEnded();

    /// <summary>A deactivation pass under <paramref name="root"/> is complete.</summary>
    internal void EntityDeactivated(Entity root) => FlushEndedOverlaps();

    /// <summary>The colliders of <paramref name="scene"/> have all been activated: build their bodies now.</summary>
    internal void SceneSwitchedIn(Scene scene) => SyncStructure();

    /// <summary>Frees the simulation's native memory.</summary>
    internal void Dispose() => _world.Dispose();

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

    /// <summary>Gives pending colliders their owner and rebuilds the shapes of bodies whose colliders changed.</summary>
    private void SyncStructure()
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
            else AddStatic(c);
        }
        _pending.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) RebuildShapes(_bodies[i]);
    }

    private void AddStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var s = new StaticShape(c, body) { Index = -1 };
        c.Static = s;
        _staticCount++;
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
        _staticCount--;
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
        var pos = t.TransformPoint(c.Center);
        var rot = t.Rotation;
        if (JitterConvert.IsFinite(pos) && JitterConvert.IsFinite(rot))
        {
            s.Body.Position = pos.ToJ();
            s.Body.Orientation = rot.ToJ();
        }
        s.TransformVersion = t.Version;
    }

    private void RebuildShapes(PhysicsBody record)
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

    // ---------------------------------------------------------------- stepping

    /// <summary>Static colliders that something moved (a sliding gate, a pacing figure) follow their entity.</summary>
    private void PushStatics()
    {
        for (int i = 0; i < _movable.Count; i++)
        {
            var s = _movable[i];
            if (s.Transform.Version != s.TransformVersion) PlaceStatic(s);
        }
    }

    private void PushBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var record = _bodies[i];
            var rb = record.Owner;
            var body = record.Body;
            if (rb.CenterOfMass != record.CenterOfMass) RebuildShapes(record);
            if (rb.StateVersion != record.StateVersion)
            {
                body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                // A switch either way starts from rest.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                record.StateVersion = rb.StateVersion;
                body.SetActivationState(true);
            }
            float mass = MathF.Max(rb.Mass, 1e-3f);
            if (mass != record.Mass)
            {
                body.SetMassInertia(mass);
                record.Mass = mass;
            }
            body.AffectedByGravity = rb.UseGravity;
            if (rb.LinearDamping != record.LinearDamping || rb.AngularDamping != record.AngularDamping)
            {
                // Our damping is per second; the simulation takes a fraction per step.
                body.Damping = (Math.Clamp(rb.LinearDamping * dt, 0f, 1f), Math.Clamp(rb.AngularDamping * dt, 0f, 1f));
                record.LinearDamping = rb.LinearDamping;
                record.AngularDamping = rb.AngularDamping;
            }
            var t = rb.Transform;
            if (t.Version != record.TransformVersion)
            {
                // Code moved the entity: the body jumps there.
                var pos = t.TransformPoint(rb.CenterOfMass);
                var rot = t.Rotation;
                // Setting a pose drops the body's contacts, so an unchanged one is left alone.
                if (JitterConvert.IsFinite(pos) && JitterConvert.IsFinite(rot) && (pos != body.Position.ToV() || rot != body.Orientation.ToQ()))
                {
                    body.Position = pos.ToJ();
                    body.Orientation = rot.ToJ();
                }
                record.TransformVersion = t.Version;
            }
            if (rb.IsKinematic)
            {
                rb.VelocitySet = rb.AngularVelocitySet = false;
                continue;
            }
            if (rb.VelocitySet && JitterConvert.IsFinite(rb.Velocity)) { body.Velocity = rb.Velocity.ToJ(); body.SetActivationState(true); }
            if (rb.AngularVelocitySet && JitterConvert.IsFinite(rb.AngularVelocity)) { body.AngularVelocity = rb.AngularVelocity.ToJ(); body.SetActivationState(true); }
            rb.VelocitySet = rb.AngularVelocitySet = false;
            var force = rb.PendingForce;
            var torque = rb.PendingTorque;
            if (force != Vector3.Zero && JitterConvert.IsFinite(force))
            {
                body.Velocity += (force * (dt / mass)).ToJ();
                body.SetActivationState(true);
            }
            if (torque != Vector3.Zero && JitterConvert.IsFinite(torque))
            {
                var inverseInertia = body.Data.InverseInertiaWorld;
                body.AngularVelocity += JVector.Transform((torque * dt).ToJ(), inverseInertia);
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Writes simulated poses and velocities back to the entities; a broken (NaN) pose is reset.</summary>
    private void PullBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var record = _bodies[i];
            var rb = record.Owner;
            var body = record.Body;
            var t = rb.Transform;
            var pos = body.Position.ToV();
            var rot = body.Orientation.ToQ();
            var v = body.Velocity.ToV();
            var w = body.AngularVelocity.ToV();
            if (!JitterConvert.IsFinite(pos) || !JitterConvert.IsFinite(rot) || !JitterConvert.IsFinite(v) || !JitterConvert.IsFinite(w))
            {
                _runtime.Log.Error($"Physics body '{rb.Entity.Name}' broke (not a number); it is put back where its object stands");
                body.Position = t.TransformPoint(rb.CenterOfMass).ToJ();
                body.Orientation = t.Rotation.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.SetSimulatedVelocity(Vector3.Zero, Vector3.Zero);
                continue;
            }
            rb.SetSimulatedVelocity(v, w);
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            rot = Quaternion.Normalize(rot);
            t.SetPositionAndRotation(pos - Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot), rot);
            record.TransformVersion = t.Version;
        }
    }

    // ---------------------------------------------------------------- collisions

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair may raise the event; one report per pair and step.
        for (int i = 0; i < _contacts.Count; i++)
            if (ReferenceEquals(_contacts[i].Arbiter, arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b)) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Keep the colliders in the order of the arbiter's bodies.
        if (BodyOf(a) != b1) (a, b) = (b, a);
        var contact = data.Contact0;
        var r1 = contact.RelativePosition1.ToV();
        var point = b1.Position.ToV() + r1;
        var r2 = point - b2.Position.ToV();
        var v1 = b1.Velocity.ToV() + Vector3.Cross(b1.AngularVelocity.ToV(), r1);
        var v2 = b2.Velocity.ToV() + Vector3.Cross(b2.AngularVelocity.ToV(), r2);
        _contacts.Add(new ContactEvent(arbiter, a, b, point, contact.Normal.ToV(), (v1 - v2).Length()));
    }

    private static JBody? BodyOf(Collider c) => c.OwnerBody?.Body ?? c.Static?.Body;

    private void DispatchContacts()
    {
        try
        {
            for (int i = 0; i < _contacts.Count; i++)
            {
                var e = _contacts[i];
                // The contact normal pushes the second body along it; each side gets the way it is pushed.
                Report(e.A, new Collision(e.A, e.B, e.Point, -e.Normal, e.Speed));
                Report(e.B, new Collision(e.B, e.A, e.Point, e.Normal, e.Speed));
            }
        }
        finally { _contacts.Clear(); }
    }

    private void Report(Collider self, Collision collision)
    {
        var entity = self.Entity;
        ReportTo(entity, collision);
        var bodyEntity = self.OwnerBody?.Owner.Entity;
        if (bodyEntity is not null && bodyEntity != entity) ReportTo(bodyEntity, collision);
    }

    private void ReportTo(Entity entity, Collision collision)
    {
        var comps = entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) _runtime.Guard(c, "collision", collision, static (x, col) => x.OnCollision(col));
        }
    }

    // ---------------------------------------------------------------- queries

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
        SyncStructure();
        var dir = Vector3.Normalize(direction);
        _queryIgnore = ignore?.Record?.Body;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try { found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null, out proxy, out normal, out lambda); }
        finally { _queryIgnore = null; }
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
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
        SyncStructure();
        var dir = Vector3.Normalize(direction);
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(MinExtent)).ToJ();
        var orientation = rotation.ToJ();
        var position = center.ToJ();
        var jdir = dir.ToJ();
        _queryIgnore = ignore?.Record?.Body;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        try { found = _world.DynamicTree.SweepCastBox(half, orientation, position, jdir, maxDistance, _sweepFilter, null, out proxy, out _, out pointB, out normal, out lambda); }
        finally { _queryIgnore = null; }
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit(collider, lambda > 0 ? pointB.ToV() : center, lambda > 0 ? normal.ToV() : Vector3.Zero, lambda);
        return true;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape shape && shape.RigidBody != _queryIgnore && _byShape.ContainsKey(shape.ShapeId);

    /// <summary>The entity whose collider is under a screen pixel, seen by the main camera.</summary>
    public Entity? PickEntity(Vector2 pixel)
    {
        var cam = Camera.Main(_runtime);
        if (cam is null) return null;
        var (o, d) = cam.ScreenPointToRay(pixel);
        return Raycast(o, d, cam.Far, out var hit) ? hit.Collider.Entity : null;
    }
}
