using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Game.World;
using CityCab.Platform.AiDriver;

namespace CityCab.Bench;

/// <summary>One headless frame of a street full of the mission world's per-frame props; should allocate nothing.</summary>
[MemoryDiagnoser]
public class WorldPropsFrameBench
{
    private Runtime _runtime = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        _runtime.Prefs.SetInt("levelConditions", 2);
        _runtime.Scenes.Register(new SceneDefinition("Street", 0, Build));
        _runtime.Scenes.LoadNow("Street");
        // Past the start-up frames, so only the steady per-frame work is measured.
        for (int i = 0; i < 120; i++) _runtime.Tick(1f / 60f);
    }

    private static IEnumerable<float> Build(Runtime rt)
    {
        var car = new Entity(rt, "Player_Car");
        var level = new Entity(rt, "Level");
        level.AddComponent(new GamePlayScript { Player = car });
        var camera = new Entity(rt, "Camera").AddComponent<Camera>();
        var checkpoint = new Entity(rt, "Check_Point2");
        _ = new Entity(rt, "Mark", checkpoint);
        var label = new Entity(rt, "AtmText").AddComponent<UiLabel>();
        new Entity(rt, "Atm").AddComponent(new ATMCheckIn { infoBox = new Entity(rt, "AtmPanel"), infoText = label });
        for (int i = 0; i < 20; i++)
        {
            var ai = new Entity(rt, "AiCar" + i);
            ai.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            ai.AddComponent<AiCarDriver>();
            ai.AddComponent(new checkDistance { WayPoint = checkpoint });
            new Entity(rt, "Arrow" + i).AddComponent<ArrowLookAt>();
            new Entity(rt, "Bar" + i).AddComponent(new billboardBar { m_Camera = camera });
            new Entity(rt, "Drone" + i).AddComponent(new Look_At { gamePlayScript = level });
            new Entity(rt, "Marker" + i).AddComponent<arrowScript>();
            new Entity(rt, "Walker" + i).AddComponent(new walkingScript { movement = walkingScript.moveType.zMoveP, speed = 1.5f });
        }
        yield return 1f;
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
