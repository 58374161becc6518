/*
 * Measures one 60 Hz tick of a small scene after a taxi has been driven into three street props.
 * Setup registers the scene's builder, loads it, then plays the run-up: full throttle first, then
 * the brake. The benchmark goes on ticking that same world, so what it measures depends on the
 * state Setup leaves behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Game.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Bench;

/// <summary>
/// One headless frame of a street where the taxi has just knocked over a lamp post, a bin and a street box,
/// which lie in view waiting to stand again; should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KnockedPropsFrameBench
{
    private Runtime _runtime = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        CarRig? car = null;
        // LoadNow has to run this builder before it returns, because the driving code below
        // dereferences the car assigned in here.
        _runtime.Scenes.Register(new SceneDefinition("Street", 0, rt =>
        {
            var road = new Entity(rt, "Road") { IsStatic = true };
            // The box is 1 high and centred at -0.5, so the road's top lies at y = 0; along z it
            // runs from -50 to 250.
            road.Transform.Position = new Vector3(0, -0.5f, 100);
            road.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 300);
            var city = new Entity(rt, "City");
            var kit = new SceneKit("Bench");
            var pool = StreetProps.Pool(city, kit);
            // All three props stand at x = 0, the line the car starts on, 12 apart.
            StreetProps.Place(city, pool, kit, StreetPropKind.LampPost, new Vector3(0, 0, 12), 0);
            StreetProps.Place(city, pool, kit, StreetPropKind.Bin, new Vector3(0, 0, 24), 0);
            StreetProps.Place(city, pool, kit, StreetPropKind.StreetBox, new Vector3(0, 0, 36), 0);
            // A camera beside the road keeps the fallen props in sight, so they stay down.
            var camera = new Entity(rt, "Camera");
            camera.AddComponent<Camera>();
            camera.Transform.SetPositionAndRotation(new Vector3(-10, 3, 30), MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY));
            car = CarFactory.Build(rt, 1, "Player_Car");
            car.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
            return [1f];
        }));
        _runtime.Scenes.LoadNow("Street");
        // Control and the engine come before the throttle; the loop then gives 300 ticks, five
        // simulated seconds, of acceleration.
        car!.Controller.HasControl = true;
        car.Controller.StartEngine();
        car.Controller.Throttle = 1;
        for (int i = 0; i < 60 * 5; i++) _runtime.Tick(1f / 60f);
        car.Controller.Throttle = 0;
        car.Controller.Brake = 1;
        // One simulated second of braking, so the measured frames don't include the run at full
        // throttle.
        for (int i = 0; i < 60; i++) _runtime.Tick(1f / 60f);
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
