using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Bench;

/// <summary>
/// One headless frame of the player's car sliding sideways across a square, to and fro: the tyres squealing
/// and laying marks without end (so the marks' pool is full and turning over), its dents and effects in
/// place; against the same car driving round in circles with its tyres gripping.
/// </summary>
[MemoryDiagnoser]
public class CarWearBench
{
    private Runtime _runtime = null!;
    private string _dataDir = "";
    private CarRig _car = null!;
    private CarEffects _feel = null!;
    private GroundMarks _marks = null!;
    private Rigidbody _body = null!;

    [Params(false, true)]
    public bool Skidding { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        _runtime.Scenes.Register(new SceneDefinition("Skid", 0, Build));
        _runtime.Scenes.LoadNow("Skid");
        _runtime.Tick(1f / 60f);
        _car.Controller.HasControl = true;
        _car.Controller.StartEngine();
        _car.Controller.Throttle = Skidding ? 0f : 0.5f;
        _car.Controller.Steer = Skidding ? 0f : 1f;
        // Long enough for the marks to fill their pool.
        for (int i = 0; i < 2400; i++) Frame();
        BenchScene.NoFaults(_runtime);
        // A figure is only the cost of what it says: skidding with the pool turning over, or gripping with no marks.
        bool skids = _feel.Skid > 0 && _marks.Marks.Length == _marks.Capacity;
        if (skids != Skidding || (!Skidding && _marks.Marks.Length > 0)) throw new InvalidOperationException($"the car {(skids ? "skids" : "grips")}, {_marks.Marks.Length} marks laid");
    }

    private IEnumerable<float> Build(Runtime rt)
    {
        var ground = new Entity(rt, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        _car = CarFactory.Build(rt, 1, "Player_Car");
        _car.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
        _body = _car.Root.GetComponent<Rigidbody>()!;
        new Entity(rt, "Camera").AddComponent<Camera>();
        _feel = _car.Root.AddComponent<CarEffects>();
        _feel.Squeal = new Entity(rt, "Squeal", _car.Root).AddComponent<AudioSource>();
        _feel.Squeal.Clip = "squeal";
        _feel.Squeal.Loop = true;
        _feel.Dents = _car.Root.AddComponent<CarDents>();
        _marks = new Entity(rt, "TyreMarks").AddComponent(new GroundMarks { Capacity = 600 });
        _car.Root.AddComponent<TyreMarks>().Marks = _marks;
        yield return 1f;
    }

    private int _frames;

    [Benchmark]
    public void Frame()
    {
        // Sideways at 7 m/s, turning back every five seconds, so it never slides off the square.
        if (Skidding) _body.Velocity = _car.Root.Transform.Right * ((_frames++ / 300 % 2 == 0) ? 7f : -7f);
        _runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
