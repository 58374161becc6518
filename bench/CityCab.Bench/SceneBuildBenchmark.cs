/*
 * Times a synchronous load of the free-mode scene on a runtime that Setup has already booted, so
 * the boot's cost stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Game.State;
using CityCab.Game;

namespace CityCab.Bench;

/// <summary>Building the whole free-mode scene (city, cars, HUD, components), as a level load does.</summary>
[MemoryDiagnoser]
public class SceneBuildBenchmark
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        BenchScene.NoFaults(_runtime);
    }

    /// <summary>
    /// Invocations share one runtime, so after the first, each load starts with the free-mode scene
    /// already loaded.
    /// </summary>
    [Benchmark]
    public void BuildFreeModeScene() => _runtime.Scenes.LoadNow(SceneNames.FreeMode);

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
