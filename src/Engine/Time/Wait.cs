namespace CityCab.Engine.Time;

/// <summary>Something a waiting routine can yield; the routine resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called once per frame after the frame callbacks.</summary>
    internal abstract bool KeepWaiting(GameClock clock);
    internal virtual void Begin(GameClock clock) { }
}

/// <summary>
/// A wait in game time whose length is set before each use, so an endless routine with changing waits
/// (a random blink) makes its wait once.
/// </summary>
public sealed class GameDelay : WaitInstruction
{
    private double _until;

    public float Seconds { get; set; }

    internal override void Begin(GameClock clock) => _until = clock.Time + Seconds;
    internal override bool KeepWaiting(GameClock clock) => clock.Time < _until - 1e-6;
}

/// <summary>Yieldable waits. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Seconds of game time; stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction Realtime(float seconds) => new RealSeconds(seconds);

    private sealed class GameSeconds(float seconds) : WaitInstruction
    {
        private double _until;
        internal override void Begin(GameClock clock) => _until = clock.Time + seconds;
        internal override bool KeepWaiting(GameClock clock) => clock.Time < _until - 1e-6;
    }

    private sealed class RealSeconds(float seconds) : WaitInstruction
    {
        private double _until;
        internal override void Begin(GameClock clock) => _until = clock.RealTime + seconds;
        internal override bool KeepWaiting(GameClock clock) => clock.RealTime < _until - 1e-6;
    }
}
