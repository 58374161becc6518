/*
 * Animates the position, rotation or scale of entities. Start turns a request into a pooled Tween
 * and queues it in _added; Advance moves the queue into _active, steps each tween and returns
 * finished ones to the pool. Because Start adds only to the queue, a completion callback may start
 * tweens while Advance walks _active. Cancelling only sets IsFinished, and the entry stays in its
 * list until Advance drops it. A Tween reference is good only until its tween is recycled, as the
 * object then serves another request.
 */
using System.Numerics;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Tweens;

/// <summary>
/// Advances tweens in game time after the waiting routines. A new tween of the same kind on the same
/// entity and axes replaces the running one. A request that is already met costs nothing, so a move
/// re-issued every frame lets the first one finish on its target: a non-looping request whose target a
/// running non-looping tween already aims at is that tween, and one whose target the entity already has
/// is done at once. Looping requests always start.
/// </summary>
public sealed class TweenSystem
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private readonly Stack<Tween> _pool = new();

    internal TweenSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes cancelled tweens that Advance has not yet dropped.
    /// </summary>
    public int Count => _active.Count + _added.Count;

    public Tween? Start(Entity target, in TweenRequest request)
    {
        if (target.IsDestroyed) return null;
        var existing = FindRunning(target, request.Kind, request.Axes);
        if (existing is not null && AlreadyAims(existing, request)) return existing;
        if (existing is not null) existing.IsFinished = true;

        var current = Read(target, request.Kind, request.Space);
        var to = Merge(current, request.To, request.Axes);
        // The limit is squared, so this means within 1e-5 units. A loop, a completion operation or
        // a delay needs a tween even with no distance to cover.
        if (request.Loop == LoopType.None && request.CompleteOperation is null && request.Delay <= 0 && Vector3.DistanceSquared(current, to) < 1e-10f)
            return null;

        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Target = target;
        t.Kind = request.Kind;
        t.Axes = request.Axes;
        t.From = current;
        t.To = to;
        t.Ease = request.Ease;
        t.Loop = request.Loop;
        t.Space = request.Space;
        t.Delay = Math.Max(0, request.Delay);
        t.Speed = request.TimeIsSpeed ? request.Time : 0;
        // At a speed, the duration is distance over speed: 6 units at 3 per second take 2 s. A
        // zero duration completes its cycle on the first step.
        t.Duration = request.TimeIsSpeed ? (request.Time > 0 ? Vector3.Distance(current, to) / request.Time : 0) : Math.Max(0, request.Time);
        t.OnComplete = request.CompleteOperation is null ? null : _runtime.Operations.TryResolve(request.CompleteTarget ?? target, request.CompleteOperation);
        t.Elapsed = 0;
        t.Reversed = false;
        t.IsFinished = false;
        t.Started = false;
        _added.Add(t);
        return t;
    }

    /// <summary>
    /// Leaves the entity where it is and does not call the completion operation.
    /// </summary>
    public void Kill(Tween? t)
    {
        if (t is not null) t.IsFinished = true;
    }

    public void KillAll(Entity target)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Target == target) _active[i].IsFinished = true;
        for (int i = 0; i < _added.Count; i++) if (_added[i].Target == target) _added[i].IsFinished = true;
    }

    public bool IsTweening(Entity target)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Target == target && !_active[i].IsFinished) return true;
        for (int i = 0; i < _added.Count; i++) if (_added[i].Target == target && !_added[i].IsFinished) return true;
        return false;
    }

    /// <summary>
    /// Axes must match exactly, so a tween on X and one on XY of the same entity run side by side.
    /// </summary>
    private Tween? FindRunning(Entity target, TweenKind kind, Axes axes)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsFinished && t.Target == target && t.Kind == kind && t.Axes == axes) return t;
        }
        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            if (!t.IsFinished && t.Target == target && t.Kind == kind && t.Axes == axes) return t;
        }
        return null;
    }

    /// <summary>
    /// Compares the named axes only, since the others in To hold values read from the entity. A
    /// request with a completion operation never matches: reusing the running tween would lose its
    /// callback.
    /// </summary>
    private static bool AlreadyAims(Tween t, in TweenRequest request)
    {
        var to = request.To;
        bool sameTarget = ((request.Axes & Axes.X) == 0 || MathF.Abs(t.To.X - to.X) < 1e-5f)
                       && ((request.Axes & Axes.Y) == 0 || MathF.Abs(t.To.Y - to.Y) < 1e-5f)
                       && ((request.Axes & Axes.Z) == 0 || MathF.Abs(t.To.Z - to.Z) < 1e-5f);
        return sameTarget && t.Space == request.Space && t.Loop == LoopType.None && request.Loop == LoopType.None && request.CompleteOperation is null;
    }

    internal void Advance(float dt)
    {
        // Merging first lets tweens queued since the last pass take their first step in this one.
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
        int write = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsFinished) Step(t, dt);
            // Survivors slide down over finished entries, keeping their order; the leftover tail
            // is cut off after the loop.
            if (!t.IsFinished) _active[write++] = t;
            else Recycle(t);
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    /// <summary>
    /// Clears the references so that the pool does not keep an entity or callback alive.
    /// </summary>
    private void Recycle(Tween t)
    {
        t.OnComplete = null;
        t.Target = null!;
        _pool.Push(t);
    }

    private void Step(Tween t, float dt)
    {
        if (t.Target.IsDestroyed) { t.IsFinished = true; return; }
        // An inactive entity pauses its tween: neither delay nor elapsed time moves on.
        if (!t.Target.ActiveInHierarchy) return;
        if (t.Delay > 0)
        {
            t.Delay -= dt;
            if (t.Delay > 0) return;
            // The part of the step beyond the delay goes to the motion: 0.01 s left and a step of
            // 0.016 s give 0.006 s.
            dt = -t.Delay;
            t.Delay = 0;
        }
        if (!t.Started)
        {
            t.Started = true;
            // A delayed tween starts from where the entity is when the delay ends.
            t.From = Read(t.Target, t.Kind, t.Space);
            // Named axes keep their target; the others take the entity's present values, so the
            // distance below covers named axes only.
            t.To = Merge(t.From, t.To, t.Axes);
            if (t.Speed > 0) t.Duration = Vector3.Distance(t.From, t.To) / t.Speed;
        }
        t.Elapsed += dt;
        float p = t.Duration <= 0 ? 1f : t.Elapsed / t.Duration;
        // Frame steps rarely land exactly on the end; a hair short counts as arrived.
        bool cycleEnded = p >= 1f - 1e-4f;
        if (cycleEnded) p = 1f;
        float e = Easing.Evaluate(t.Ease, p);
        var (a, b) = t.Reversed ? (t.To, t.From) : (t.From, t.To);
        // Lerp does not clamp, so an eased value above 1 carries the entity past its target for a
        // moment.
        Write(t.Target, t.Kind, t.Space, t.Axes, Vector3.Lerp(a, b, e));
        if (!cycleEnded) return;

        switch (t.Loop)
        {
            case LoopType.None:
                t.IsFinished = true;
                break;
            case LoopType.Loop:
                // Carries the surplus into the next cycle, so loops do not drift: 1.01 s into a 1
                // s cycle leaves 0.01 s.
                t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
                Write(t.Target, t.Kind, t.Space, t.Axes, t.From);
                break;
            case LoopType.PingPong:
                t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
                // Only the ends swap; the ease still runs from 0 to 1, so the way back also eases
                // out.
                t.Reversed = !t.Reversed;
                break;
        }
        // Runs after the state is settled, so the operation may start a new tween on this entity.
        // A failure is logged and the remaining tweens still advance.
        if (t.OnComplete is { } done)
        {
            try { done(); }
            catch (Exception ex) { _runtime.Log.Error($"Tween completion on '{t.Target?.Name}' failed: {ex.Message}"); }
        }
    }

    private static Vector3 Merge(Vector3 current, Vector3 to, Axes axes) => new(
        (axes & Axes.X) != 0 ? to.X : current.X,
        (axes & Axes.Y) != 0 ? to.Y : current.Y,
        (axes & Axes.Z) != 0 ? to.Z : current.Z);

    /// <summary>
    /// Scale is read as local whatever the requested space.
    /// </summary>
    private static Vector3 Read(Entity e, TweenKind kind, Space space) => kind switch
    {
        TweenKind.Move => space == Space.Local ? e.Transform.LocalPosition : e.Transform.Position,
        TweenKind.Rotate => space == Space.Local ? e.Transform.LocalEulerAngles : e.Transform.EulerAngles,
        _ => e.Transform.LocalScale,
    };

    private static void Write(Entity e, TweenKind kind, Space space, Axes axes, Vector3 value)
    {
        // Euler angles read back may differ in form from what was written, so rotations write the whole
        // triple (unnamed axes hold their start values); moves and scales keep other axes as they are now.
        var v = kind == TweenKind.Rotate ? value : Merge(Read(e, kind, space), value, axes);
        switch (kind)
        {
            case TweenKind.Move:
                if (space == Space.Local) e.Transform.LocalPosition = v; else e.Transform.Position = v;
                break;
            case TweenKind.Rotate:
                if (space == Space.Local) e.Transform.LocalEulerAngles = v; else e.Transform.EulerAngles = v;
                break;
            default:
                e.Transform.LocalScale = v;
                break;
        }
    }
}
