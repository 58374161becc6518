using BenchmarkDotNet.Attributes;
using CityCab.Desktop;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;

namespace CityCab.Bench;

/// <summary>
/// The renderer's sorting of the moving world (which car parts ride merged, which are drawn apart) on top
/// of a frame of the city with the taxi driving and six AI cars: what it adds to a frame, and that a steady
/// frame allocates nothing. Merging itself needs GL and is not run here.
/// </summary>
[MemoryDiagnoser]
public class MovingBatchesBench
{
    private Runtime _runtime = null!;
    private RigidBatches _batches = null!;
    private string _dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        _runtime.Scenes.LoadNow(SceneNames.FreeMode);
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
        var parts = GameplayScene.PartsIn(_runtime)!;
        var driver = parts.Car.Root.AddComponent<AiCarDriver>();
        driver.Roads = parts.Layout.Roads;
        driver.DriveTo(_runtime.Scenes.Active.FindAny("Drop_Harbourview")!.Transform, 3f);
        _batches = new RigidBatches();
        for (int i = 0; i < 300; i++) FrameAndSort();
        BenchScene.NoFaults(_runtime);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _runtime.Tick(1f / 60f);

    [Benchmark]
    public void FrameAndSort()
    {
        _runtime.Tick(1f / 60f);
        _batches.Collect(_runtime.Scenes.Persistent, _runtime.Scenes.Active);
        foreach (var batch in _batches.Active)
            if (batch.Stale) batch.Record();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
