using System.Text.Json;
using CityCab.Engine;
using CityCab.Game.Level;

namespace CityCab.Game;

/// <summary>
/// What the scripts' novice driver went through in one run: how often it was trapped, how long it drove
/// and how soon the first fare was paid. Written to the run report's "novice" section once it has driven.
/// </summary>
public sealed class NoviceStats
{
    private Game_Controller? _watched;
    private double _startedAt = -1;

    public int TrappedCount { get; private set; }
    public double DrivingSeconds { get; private set; }
    /// <summary>Game seconds from the start of the first novice drive to the first fare paid; null while none is.</summary>
    public double? FirstFareSeconds { get; private set; }
    public bool Used => _startedAt >= 0;

    public static NoviceStats For(Runtime runtime) => runtime.Services.Get(static _ => new NoviceStats());

    /// <summary>A novice drive begins: the clock for the first fare starts with the first one.</summary>
    public void Begin(Runtime runtime)
    {
        if (_startedAt < 0) _startedAt = runtime.Time.Time;
        var jobs = Game_Controller.Static;
        if (jobs is null || jobs == _watched) return;
        _watched = jobs;
        jobs.DropOffCompleted += () =>
        {
            if (FirstFareSeconds is null && _startedAt >= 0) FirstFareSeconds = runtime.Time.Time - _startedAt;
        };
    }

    public void Drove(float seconds) => DrivingSeconds += seconds;

    public void Trapped() => TrappedCount++;

    public static void Write(Utf8JsonWriter w, Runtime runtime)
    {
        var stats = For(runtime);
        if (!stats.Used) return;
        w.WriteStartObject("novice");
        w.WriteNumber("trappedCount", stats.TrappedCount);
        w.WriteNumber("drivingSeconds", Math.Round(stats.DrivingSeconds, 1));
        if (stats.FirstFareSeconds is { } first) w.WriteNumber("firstFareSeconds", Math.Round(first, 1));
        else w.WriteNull("firstFareSeconds");
        w.WriteEndObject();
    }
}
