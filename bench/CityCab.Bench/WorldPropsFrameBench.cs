/*
 * Measures the cost of ticking a hand-built street without a window. Setup starts a runtime on a
 * temporary data folder, registers and loads the scene that Build describes, then runs 120 warm-up
 * frames. Frame ticks that same runtime again and again, so the world moves on between
 * measurements instead of starting afresh. Cleanup disposes the runtime before it deletes the
 * folder. The runtime and the folder path are fields because these stages share them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;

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
        // A new Guid gives the run a folder of its own, so progress saved by an earlier run cannot
        // change what is measured.
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        // Stored before the scene loads, so the preference is already in place when the level
        // controller is created.
        _runtime.Prefs.SetInt("levelConditions", 2);
        _runtime.Scenes.Register(new SceneDefinition("Street", 0, Build));
        _runtime.Scenes.LoadNow("Street");
        // Past the start-up frames, so only the steady per-frame work is measured.
        for (int i = 0; i < 120; i++) _runtime.Tick(1f / 60f);
        BenchScene.NoFaults(_runtime);
    }

    /// <summary>
    /// Being an iterator, this creates nothing when it is called; the entities appear once the
    /// scene loader steps through it.
    /// </summary>
    private static IEnumerable<float> Build(Runtime rt)
    {
        _ = new Entity(rt, "Player_Car");
        var camera = new Entity(rt, "Camera").AddComponent<Camera>();
        camera.Entity.AddComponent<CarCamera>();
        // The level controller with the HUD parts it shows and hides, so its frame runs as in a level.
        var hud = new Entity(rt, "Hud");
        _ = new Entity(rt, ObjectNames.TotalCoins, hud);
        new Entity(rt, ObjectNames.Timer, hud).AddComponent<UiLabel>();
        var level = new Entity(rt, "Level");
        level.AddComponent(new GamePlayScript
        {
            cam = camera.Entity,
            map = new Entity(rt, "Map", hud),
            fuelBar = new Entity(rt, "FuelBar", hud),
            pause = new Entity(rt, "Pause", hud),
            convas = [new Entity(rt, "DrivingCanvas", hud), new Entity(rt, "OnFootCanvas", hud)],
            popups = [.. Enumerable.Range(0, 6).Select(i => new Entity(rt, "Popup" + i, hud))],
        });
        var checkpoint = new Entity(rt, "Check_Point2");
        _ = new Entity(rt, "Mark", checkpoint);
        var label = new Entity(rt, "AtmText").AddComponent<UiLabel>();
        new Entity(rt, "Atm").AddComponent(new ATMCheckIn { infoBox = new Entity(rt, "AtmPanel"), infoText = label });
        // The cars stand 3 units apart along X, from 0 for the first to 57 for the last, and all
        // share the one checkpoint as their way point.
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
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so that
        // case is passed over like a file still in use.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
