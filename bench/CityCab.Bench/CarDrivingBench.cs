using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Platform.VehicleKit;

namespace CityCab.Bench;

/// <summary>
/// One headless frame of the player's car driving in circles with its input, camera and seat, next to
/// eight traffic cars: the vehicle kit's per-frame cost and allocations, from the chase view and from the
/// driver's seat (its steering wheel and speedometer moving).
/// </summary>
[MemoryDiagnoser]
public class CarDrivingBench
{
    private Runtime _runtime = null!;
    private string _dataDir = "";
    private VehicleEnterExit _seat = null!;
    private CarCamera _camera = null!;

    [Params(false, true)]
    public bool WheelView { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        _runtime.Scenes.Register(new SceneDefinition("Drive", 0, Build));
        _runtime.Scenes.LoadNow("Drive");
        _runtime.Tick(1f / 60f);
        _seat.sitInCar();
        if (WheelView) _camera.SetWheelView();
        _runtime.Input.SetKey(Key.W, true);
        _runtime.Input.SetKey(Key.D, true);
        // Let the cars settle and the player's car get up to speed before measuring.
        for (int i = 0; i < 240; i++) _runtime.Tick(1f / 60f);
        BenchScene.NoFaults(_runtime);
    }

    private IEnumerable<float> Build(Runtime rt)
    {
        var ground = new Entity(rt, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        var player = CarFactory.Build(rt, 1, "Player_Car");
        player.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
        player.Root.AddComponent<CarInput>();
        CarFactory.AddCockpit(player, 1);
        var camera = new Entity(rt, "Camera");
        camera.AddComponent<Camera>();
        _camera = camera.AddComponent<CarCamera>();
        _camera.Target = player.Root.Transform;
        var walker = new Entity(rt, "FPSController");
        walker.AddComponent<BoxCollider>();
        _ = new Entity(rt, "View", walker);
        _seat = player.Root.AddComponent<VehicleEnterExit>();
        _seat.Walker = walker;
        _seat.CameraObject = camera;
        for (int i = 0; i < 8; i++)
        {
            var traffic = CarFactory.BuildTraffic(rt, i, "AI_Car" + i);
            traffic.Root.Transform.Position = new Vector3(-100 + i * 25f, CarFactory.RideHeight, 100);
        }
        yield return 1f;
    }

    [Benchmark]
    public void DrivingFrame() => _runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
