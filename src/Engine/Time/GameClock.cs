namespace CityCab.Engine.Time;

/// <summary>
/// Game time (scaled, stands still at scale 0) and real time. Physics steps at a fixed
/// <see cref="FixedDeltaTime"/> of 1/60 s of game time.
/// </summary>
public sealed class GameClock
{
    public const float FixedDeltaTime = 1f / 60f;

    private float _scale = 1f;

    /// <summary>Game speed; 0 freezes game time, physics, tweens and game-time waits.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start (unscaled).</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames completed since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of the frame running now (or of the last one, between frames).</summary>
    public long FrameIndex { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        // A long stall (debugger, window drag) must not explode physics or tweens.
        if (realDelta > 0.25f) realDelta = 0.25f;
        FrameIndex++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _scale;
        Time += DeltaTime;
        RealTime += realDelta;
    }

    internal void EndFrame() => FrameCount++;
}
