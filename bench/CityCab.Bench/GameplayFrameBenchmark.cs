/*
 * Ticks one long-lived runtime, so each measured frame carries on from the state the last one
 * left, not from a fresh scene.
 */
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Game.Scenes;

namespace CityCab.Bench;

/// <summary>One headless frame of the levels-mode gameplay scene after its countdown, with the memory diagnoser.</summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmark
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameScenes.Register(_runtime);
        _runtime.Scenes.LoadNow(SceneNames.LevelMode);
        // 300 ticks of 1/60 s pass five seconds of game time before measuring starts.
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        // An IOException here leaves the temporary folder behind instead of failing the run.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
