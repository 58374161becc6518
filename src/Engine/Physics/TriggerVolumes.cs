using CityCab.Engine.Objects;

namespace CityCab.Engine.Physics;

/// <summary>
/// Trigger colliders and the bodies inside them. A trigger joins the list when it is activated and leaves it when
/// deactivated or removed, so nothing searches the scene for zones. Each physics step every listed trigger is
/// tested against every collider carried by a body; the set of current (trigger, body) overlaps is kept between
/// steps, and enter, stay and leave are told to the trigger's components from the difference.
/// </summary>
internal sealed class TriggerVolumes
{
    private enum Kind { Enter, Stay, Leave }

    private readonly record struct Pair(Collider Trigger, Rigidbody Body);

    private readonly record struct Event(Kind Kind, Pair Pair, Collider Other);

    private sealed class Overlap
    {
        public Collider Other = null!;
        public long Stamp;
    }

    /// <summary>A trigger with its world box, recomputed only when its transform or size changes.</summary>
    private sealed class Volume(Collider collider)
    {
        public Collider Collider { get; } = collider;
        public Transform Transform { get; } = collider.Transform;
        public OrientedBox Box;
        public int Version = -1;
        public Rigidbody? Own;
    }

    private readonly Runtime _runtime;
    private readonly List<Volume> _triggers = new();
    private readonly Dictionary<Pair, Overlap> _overlaps = new();
    private readonly Stack<Overlap> _spare = new();
    private readonly List<Event> _events = new();
    private readonly List<Event> _ended = new();
    private readonly List<Pair> _stale = new();
    private readonly List<(Collider Collider, Rigidbody Body, OrientedBox Box)> _shapes = new();
    private long _stamp;
    private bool _flushing;

    public TriggerVolumes(Runtime runtime) => _runtime = runtime;

    public int Count => _triggers.Count;

    public void Add(Collider trigger)
    {
        trigger.RegisteredTrigger = true;
        _triggers.Add(new Volume(trigger));
    }

    public void Remove(Collider trigger)
    {
        trigger.RegisteredTrigger = false;
        int i = IndexOf(trigger);
        if (i >= 0) _triggers.RemoveAt(i);
        EndWhere(trigger, null);
    }

    /// <summary>The trigger's size or offset changed: its box is recomputed at the next step.</summary>
    public void Changed(Collider trigger)
    {
        int i = IndexOf(trigger);
        if (i >= 0) _triggers[i].Version = -1;
    }

    private int IndexOf(Collider trigger)
    {
        for (int i = 0; i < _triggers.Count; i++)
            if (_triggers[i].Collider == trigger) return i;
        return -1;
    }

    /// <summary>Ends every overlap of a body (it was switched off, or one of its colliders was).</summary>
    public void EndBody(Rigidbody body) => EndWhere(null, body);

    private void EndWhere(Collider? trigger, Rigidbody? body)
    {
        if (_overlaps.Count == 0) return;
        _stale.Clear();
        foreach (var (pair, _) in _overlaps)
            if (pair.Trigger == trigger || pair.Body == body) _stale.Add(pair);
        EndStale(_ended);
    }

    /// <summary>Ends the overlaps listed in <see cref="_stale"/>, queueing their leaves on <paramref name="leaves"/>.</summary>
    private void EndStale(List<Event> leaves)
    {
        for (int i = 0; i < _stale.Count; i++)
        {
            var pair = _stale[i];
            var overlap = _overlaps[pair];
            _overlaps.Remove(pair);
            leaves.Add(new Event(Kind.Leave, pair, overlap.Other));
            _spare.Push(overlap);
        }
        _stale.Clear();
    }

    /// <summary>Tells the leaves of overlaps ended by switching something off; safe to call from inside callbacks.</summary>
    public void FlushEnded()
    {
        if (_flushing || _ended.Count == 0) return;
        _flushing = true;
        try
        {
            // Leave callbacks may switch more things off; those leaves join the end of this list.
            for (int i = 0; i < _ended.Count; i++) Tell(_ended[i]);
        }
        finally
        {
            _ended.Clear();
            _flushing = false;
        }
    }

    /// <summary>One physics step: find the overlaps of this step, then tell enters and stays, then leaves.</summary>
    public void Step(List<PhysicsBody> bodies)
    {
        FlushEnded();
        if (_triggers.Count == 0 && _overlaps.Count == 0) return;
        _stamp++;
        _shapes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].Colliders;
            for (int j = 0; j < colliders.Count; j++)
                if (colliders[j].IsActiveAndEnabled) _shapes.Add((colliders[j], bodies[i].Owner, OrientedBox.Of(colliders[j])));
        }
        for (int t = 0; t < _triggers.Count; t++)
        {
            var volume = _triggers[t];
            var trigger = volume.Collider;
            if (!trigger.IsActiveAndEnabled) continue;
            if (volume.Version != volume.Transform.Version)
            {
                volume.Box = OrientedBox.Of(trigger);
                volume.Own = trigger.AttachedRigidbody;
                volume.Version = volume.Transform.Version;
            }
            for (int s = 0; s < _shapes.Count; s++)
            {
                var (other, body, shape) = _shapes[s];
                if (body == volume.Own || !volume.Box.Overlaps(shape)) continue;
                var pair = new Pair(trigger, body);
                if (_overlaps.TryGetValue(pair, out var overlap))
                {
                    if (overlap.Stamp == _stamp) continue;
                    overlap.Stamp = _stamp;
                    _events.Add(new Event(Kind.Stay, pair, overlap.Other));
                    continue;
                }
                overlap = _spare.Count > 0 ? _spare.Pop() : new Overlap();
                overlap.Other = other;
                overlap.Stamp = _stamp;
                _overlaps.Add(pair, overlap);
                _events.Add(new Event(Kind.Enter, pair, other));
                _events.Add(new Event(Kind.Stay, pair, other));
            }
        }
        _stale.Clear();
        foreach (var (pair, overlap) in _overlaps)
            if (overlap.Stamp != _stamp) _stale.Add(pair);
        EndStale(_events);
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // An earlier callback of this step may have switched the trigger or the body off.
                if (e.Kind != Kind.Leave && !_overlaps.ContainsKey(e.Pair)) continue;
                Tell(e);
            }
        }
        finally { _events.Clear(); }
        FlushEnded();
    }

    private void Tell(in Event e)
    {
        var comps = e.Pair.Trigger.Entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            switch (e.Kind)
            {
                case Kind.Enter:
                    if (c.IsActiveAndEnabled) _runtime.Guard(c, "trigger enter", e.Other, static (x, o) => x.OnTriggerEnter(o));
                    break;
                case Kind.Stay:
                    if (c.IsActiveAndEnabled) _runtime.Guard(c, "trigger stay", e.Other, static (x, o) => x.OnTriggerStay(o));
                    break;
                default:
                    // Leaves reach a trigger that was just switched off too, so no latch stays stuck.
                    _runtime.Guard(c, "trigger leave", e.Other, static (x, o) => x.OnTriggerLeave(o));
                    break;
            }
        }
    }
}
