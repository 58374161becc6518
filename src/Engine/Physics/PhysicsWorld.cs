using System.Numerics;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Time;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCab.Engine.Physics;

/// <summary>
/// Rigid-body physics stepped at <see cref="GameClock.FixedDeltaTime"/> of game time, with trigger volumes,
/// collision reports and raycasts (<see cref="Queries"/>). Every non-trigger collider joins the simulation while
/// it is active (<see cref="ColliderRegistry"/>); every collider collides with every other, and trigger volumes
/// notice only colliders that belong to a body.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private const int MaxStepsPerFrame = 8;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly ColliderRegistry _colliders;
    private readonly List<PhysicsBody> _bodies;
    private readonly List<ContactEvent> _contacts = new();
    private readonly TriggerVolumes _triggers;
    private readonly MovingPairFilter _pairs = new();
    private float _accumulator;
    private Vector3 _gravity = new(0, -9.81f, 0);

    private readonly record struct ContactEvent(Arbiter Arbiter, Collider A, Collider B, Vector3 Point, Vector3 Normal, float Speed);

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // The library finds contact pairs through a hash set that .NET seeds afresh in every process; solving
        // them in a fixed order keeps a seeded run the same from one process to the next.
        _world = new World { Gravity = _gravity.ToJ(), SubstepCount = 2, BroadPhaseFilter = _pairs, SolveMode = SolveMode.Deterministic };
        _colliders = new ColliderRegistry(_world, OnBeginCollide, _pairs.SceneryOnly);
        _bodies = _colliders.Bodies;
        _triggers = new TriggerVolumes(runtime);
        Queries = new PhysicsQueries(_world, _colliders, _pairs.SceneryOnly);
    }

    public PhysicsQueries Queries { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    /// <summary>Physics steps run since start.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Runs at the start of every fixed step, before forces are handed to the bodies: components that push
    /// every step (a car's springs) subscribe here and push through <see cref="Rigidbody.AddStepForce"/>, so
    /// slow and fast frames alike give one push per step.
    /// </summary>
    public event Action<float>? BeforeStep;

    /// <summary>Bodies and static colliders in the simulation, and trigger volumes watched.</summary>
    public int BodyCount => _bodies.Count;
    public int StaticCount => _colliders.StaticCount;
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
        _colliders.SyncStructure();
        _colliders.FollowMovedStatics();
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

    // ---------------------------------------------------------------- membership

    internal void ColliderActivated(Collider c)
    {
        if (c.IsTrigger) _triggers.Add(c);
        else _colliders.Add(c);
    }

    internal void ColliderDeactivated(Collider c)
    {
        if (c.RegisteredTrigger) { _triggers.Remove(c); return; }
        // A body that loses a collider leaves its zones; what is still inside enters again on the next step.
        if (_colliders.Remove(c) is { } body) _triggers.EndBody(body.Owner);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.RegisteredTrigger) _triggers.Changed(c);
        else _colliders.Changed(c);
    }

    internal void BodyActivated(Rigidbody rb) => _colliders.AddBody(rb);

    internal void BodyDeactivated(Rigidbody rb)
    {
        if (rb.Record is not { } record) return;
        _triggers.EndBody(rb);
        _colliders.RemoveBody(record);
    }

    /// <summary>
    /// Tells the leaves of overlaps that switching things off has ended. The runtime calls it once a deactivation
    /// is complete (never halfway through one), so zone callbacks may switch objects again.
    /// </summary>
    internal void FlushEndedOverlaps() => _triggers.FlushEnded();

    /// <summary>A deactivation pass under <paramref name="root"/> is complete.</summary>
    internal void EntityDeactivated(Entity root) => FlushEndedOverlaps();

    /// <summary>The colliders of <paramref name="scene"/> have all been activated: build their bodies now.</summary>
    internal void SceneSwitchedIn(Scene scene) => _colliders.SyncStructure();

    /// <summary>Frees the simulation's native memory.</summary>
    public void Dispose() => _world.Dispose();

    // ---------------------------------------------------------------- stepping

    private void PushBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var record = _bodies[i];
            var rb = record.Owner;
            var body = record.Body;
            if (rb.CenterOfMass != record.CenterOfMass) _colliders.RebuildShapes(record);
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
            // What was pushed for this step is spent now, whether or not the body can take it.
            var force = rb.PendingForce + rb.StepForce;
            var torque = rb.PendingTorque + rb.StepTorque;
            rb.StepForce = rb.StepTorque = Vector3.Zero;
            if (rb.IsKinematic)
            {
                rb.VelocitySet = rb.AngularVelocitySet = false;
                rb.VelocityBeforeStep = rb.AngularVelocityBeforeStep = Vector3.Zero;
                continue;
            }
            if (rb.VelocitySet && JitterConvert.IsFinite(rb.Velocity)) { body.Velocity = rb.Velocity.ToJ(); body.SetActivationState(true); }
            if (rb.AngularVelocitySet && JitterConvert.IsFinite(rb.AngularVelocity)) { body.AngularVelocity = rb.AngularVelocity.ToJ(); body.SetActivationState(true); }
            rb.VelocitySet = rb.AngularVelocitySet = false;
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
            rb.VelocityBeforeStep = body.Velocity.ToV();
            rb.AngularVelocityBeforeStep = body.AngularVelocity.ToV();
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
        if (!_colliders.TryGetCollider(data.Key.Key1, out var a) || !_colliders.TryGetCollider(data.Key.Key2, out var b)) return;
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
}
