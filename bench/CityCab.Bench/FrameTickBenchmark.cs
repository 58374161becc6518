using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Game;
using CityCab.Game.Scenes;
using CityCab.Platform.AiDriver;

namespace CityCab.Bench;

/// <summary>
/// One headless frame (game logic, physics, routines, tweens) of a settled scene: the demo, and the full
/// city with its six AI cars while the player's taxi drives across town.
/// </summary>
[MemoryDiagnoser]
public class FrameTickBenchmark
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;

    [Params("Demo", "CityDriving")]
    public string Case { get; set; } = "Demo";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        _runtime.Scenes.LoadNow(Case == "Demo" ? SceneNames.Demo : SceneNames.FreeMode);
        // Past the countdown, so the taxi is free to move.
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
        if (Case != "Demo")
        {
            var parts = GameplayScene.PartsIn(_runtime)!;
            var driver = parts.Car.Root.AddComponent<AiCarDriver>();
            driver.Roads = parts.Layout.Roads;
            driver.DriveTo(_runtime.Scenes.Active.FindAny("Drop_Harbourview")!.Transform, 3f);
        }
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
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
