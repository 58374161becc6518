using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Game;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;

namespace CityCab.Bench;

/// <summary>
/// One headless frame (game logic, physics, routines, tweens) of a settled scene: the demo; the full city with
/// its twelve traffic cars while the player's taxi drives across town; and the city with 6, 24 and 96 traffic
/// cars (what <c>--ai-cars N</c> gives; target within 1 ms with 96) while the taxi stands at the start.
/// </summary>
[MemoryDiagnoser]
public class FrameTickBenchmark
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;

    [Params("Demo", "CityDriving", "Traffic6", "Traffic24", "Traffic96")]
    public string Case { get; set; } = "Demo";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        if (Case.StartsWith("Traffic", StringComparison.Ordinal))
        {
            int cars = int.Parse(Case["Traffic".Length..], System.Globalization.CultureInfo.InvariantCulture);
            _runtime.Scenes.Register(new SceneDefinition(Case, 20, rt => GameplayScene.Build(rt, freeMode: true, trafficCars: cars)));
        }
        _runtime.Scenes.LoadNow(Case switch { "Demo" => SceneNames.Demo, "CityDriving" => SceneNames.FreeMode, _ => Case });
        // Past the countdown, so the taxi is free to move.
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
        if (Case == "CityDriving")
        {
            var parts = GameplayScene.PartsIn(_runtime)!;
            var driver = parts.Car.Root.AddComponent<AiCarDriver>();
            driver.Roads = parts.Layout.Roads;
            driver.DriveTo(_runtime.Scenes.Active.FindAny("Drop_Harbourview")!.Transform, 3f);
        }
        // The traffic spread out on its routes.
        for (int i = 0; i < 900; i++) _runtime.Tick(1f / 60f);
        BenchScene.NoFaults(_runtime);
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
