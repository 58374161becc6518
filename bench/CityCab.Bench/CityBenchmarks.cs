/*
 * Times a whole city build and two road queries on its result. Setup loads the map once and keeps
 * the road graph of one throwaway build; the queries share that graph, while BuildScene makes a
 * new runtime on each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Platform.Roads;

namespace CityCab.Bench;

/// <summary>Building the city scene (target: well under 300 ms) and the road queries the AI makes.</summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    private CityMap _map = null!;
    private RoadGraph _roads = null!;
    private readonly List<int> _path = new();
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _map = CityMap.Load(CityBuilder.DefaultMapPath);
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        // Disposed when Setup returns, so the queries run on a road graph that outlives its
        // runtime.
        using var rt = NewRuntime();
        _roads = BuildCity(rt).Roads;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dataDir, recursive: true);

    private Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });

    private CityLayout BuildCity(Runtime rt)
    {
        // Filled by the builder's callback, which must have run by the time LoadNow returns, as
        // the layout is read straight after.
        CityLayout? layout = null;
        rt.Scenes.Register(new SceneDefinition("City", 0, r => CityBuilder.Build(r, _map, l => layout = l)));
        rt.Scenes.LoadNow("City");
        return layout!;
    }

    [Benchmark]
    public int BuildScene()
    {
        // The figure covers creating and disposing the runtime as well as the build.
        using var rt = NewRuntime();
        return BuildCity(rt).PickPoints.Count;
    }

    [Benchmark]
    public int PathAcrossTheCity()
    {
        _roads.FindPath(_roads.NearestNode(new Vector3(284, 10, -175)), _roads.NearestNode(new Vector3(-110, 1.7f, -350)), _path);
        return _path.Count;
    }

    [Benchmark]
    public Vector3 NearestRoad() => _roads.NearestRoad(new Vector3(120, 10, -60)).Position;
}
