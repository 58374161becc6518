using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Game;
using CityCab.Game.Scenes;
using CityCab.Game.Scenes.City;

namespace CityCab.Bench;

/// <summary>
/// One headless frame of the free-mode city with N computer-driven cars (what <c>--ai-cars N</c> gives a
/// window run), after they have driven off from their start places.
/// </summary>
[MemoryDiagnoser]
public class TrafficFrameBench
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;

    [Params(6, 24, 96)]
    public int Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        TrafficSettings.For(_runtime).Cars = Cars;
        _runtime.Scenes.LoadNow(SceneNames.FreeMode);
        for (int i = 0; i < 600; i++) _runtime.Tick(1f / 60f);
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
