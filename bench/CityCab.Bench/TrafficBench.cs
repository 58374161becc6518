using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Game;
using CityCab.Game.Scenes;

namespace CityCab.Bench;

/// <summary>
/// One headless frame of the free-mode scene with its traffic at full flow while the player's taxi stands
/// at the start: the AI drivers' cost as the number of cars grows (target: 24 cars within 1 ms).
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;

    [Params(12, 24)]
    public int Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        _runtime.Scenes.Register(new SceneDefinition("Traffic", 20, rt => GameplayScene.Build(rt, freeMode: true, Cars)));
        _runtime.Scenes.LoadNow("Traffic");
        // Well past the countdown, with the traffic spread out on its routes.
        for (int i = 0; i < 1200; i++) _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
