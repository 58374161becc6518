using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;

namespace CityCab.Platform.AdSdk;

/// <summary>
/// Runs the simulated SDK's callbacks in real time, so ads keep their pace while the game is paused. A callback
/// never runs in the frame it was scheduled in, so no SDK event arrives inside the call that caused it.
/// </summary>
public sealed class SimulatedAdHost : Component
{
    private readonly List<(double Due, long Frame, Action Run)> _timers = new();
    private readonly List<Action> _due = new();

    public void After(float seconds, Action run) => _timers.Add((Runtime.Time.RealTime + seconds, Runtime.Time.FrameIndex, run));

    protected override void OnFrame()
    {
        if (_timers.Count == 0) return;
        double now = Runtime.Time.RealTime;
        long frame = Runtime.Time.FrameIndex;
        // Collected first: a callback may schedule more, which wait for a later frame.
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Frame >= frame || t.Due > now + 1e-6) continue;
            _due.Add(t.Run);
            _timers.RemoveAt(i--);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception ex) { Runtime.Log.Fault(this, "ad timer", ex); }
        }
        _due.Clear();
    }
}
