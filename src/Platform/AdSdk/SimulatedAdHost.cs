using CityCab.Engine;

namespace CityCab.Platform.AdSdk;

/// <summary>Runs the simulated SDK's timers in real time, so ads keep their pace while the game is paused.</summary>
public sealed class SimulatedAdHost : Component
{
    private readonly List<(double Due, Action Run)> _timers = new();
    private readonly List<Action> _due = new();

    public void After(float seconds, Action run) => _timers.Add((Runtime.Time.RealTime + seconds, run));

    protected override void OnFrame()
    {
        if (_timers.Count == 0) return;
        double now = Runtime.Time.RealTime;
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Due > now + 1e-6) continue;
            _due.Add(_timers[i].Run);
            _timers.RemoveAt(i);
        }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            try { _due[i](); }
            catch (Exception ex) { Runtime.Log.Fault(this, "ad timer", ex); }
        }
        _due.Clear();
    }
}
