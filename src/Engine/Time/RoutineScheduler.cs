using System.Collections;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Time;

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator Body { get; }
    internal WaitInstruction? Waiting { get; set; }
    internal long SteppedFrame { get; set; } = -1;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs waiting routines once per frame after the frame callbacks. A routine yields null (next frame),
/// a <see cref="WaitInstruction"/>, or another IEnumerator (run to its end first).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count + _added.Count;

    /// <summary>Routines of <paramref name="owner"/> still running.</summary>
    internal int CountFor(Component owner)
    {
        int n = 0;
        foreach (var r in _running) if (r.Owner == owner && r.IsRunning) n++;
        foreach (var r in _added) if (r.Owner == owner && r.IsRunning) n++;
        return n;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Entity.ActiveInHierarchy || owner.IsRemoved)
        {
            _runtime.Log.Error($"Routine not started: '{owner.Entity.Name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        // The first step runs at once, as far as its first wait.
        if (Step(r)) _added.Add(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].Owner == owner) _running[i].IsRunning = false;
        for (int i = 0; i < _added.Count; i++) if (_added[i].Owner == owner) _added[i].IsRunning = false;
    }

    internal void Advance()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && ShouldResume(r)) Step(r);
            if (r.IsRunning) _running[write++] = r;
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    private bool ShouldResume(Routine r)
    {
        if (r.Owner.IsRemoved || !r.Owner.Entity.ActiveInHierarchy) { r.IsRunning = false; return false; }
        // A routine never runs twice in one frame: yielding null always means the next frame.
        if (r.SteppedFrame == _runtime.Time.FrameIndex) return false;
        if (r.Waiting is not null && r.Waiting.KeepWaiting(_runtime.Time)) return false;
        r.Waiting = null;
        return true;
    }

    /// <summary>Runs the routine to its next wait; false once it has ended.</summary>
    private bool Step(Routine r)
    {
        r.SteppedFrame = _runtime.Time.FrameIndex;
        try
        {
            if (!r.IsRunning || !r.Body.MoveNext()) { r.IsRunning = false; return false; }
        }
        catch (Exception ex)
        {
            _runtime.Log.Fault(r.Owner, "routine", ex);
            r.IsRunning = false;
            return false;
        }
        switch (r.Body.Current)
        {
            case WaitInstruction w:
                w.Begin(_runtime.Time);
                r.Waiting = w;
                break;
            case IEnumerator nested:
                r.Waiting = new NestedWait(this, r.Owner, nested);
                break;
            case IWaitable waitable:
                r.Waiting = new WaitableWait(waitable);
                break;
            default:
                r.Waiting = null;
                break;
        }
        return true;
    }

    private sealed class NestedWait(RoutineScheduler scheduler, Component owner, IEnumerator body) : WaitInstruction
    {
        private readonly Routine _inner = scheduler.Start(owner, body);
        internal override bool KeepWaiting(GameClock clock) => _inner.IsRunning;
    }

    private sealed class WaitableWait(IWaitable waitable) : WaitInstruction
    {
        internal override bool KeepWaiting(GameClock clock) => !waitable.IsDone;
    }
}

/// <summary>An operation that completes later (a web request, an image download); a routine may yield it.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
