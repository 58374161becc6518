/*
 * Builds a grid city out of plain colliders and measures one tick of it with bodies in motion.
 * Loading the scene runs Build, which fills the car list and the walker that Frame then drives, so
 * the load must come before the first Frame. Setup's warm-up and the benchmark share Frame and its
 * counter, so the measured frames carry on the same motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Scenes;

namespace CityCab.Bench;

/// <summary>
/// One headless frame of a city-sized physics scene: a few thousand static boxes, trigger zones,
/// eight cars driving about and a kinematic body moved by code every frame.
/// </summary>
[MemoryDiagnoser]
public class PhysicsFrameBench
{
    private Runtime _runtime = null!;
    private readonly List<Rigidbody> _cars = new();
    private Entity _walker = null!;
    private string _dataDir = "";
    /// <summary>
    /// Counts frames since the load; both the cars' direction and the walker's place are worked out
    /// from it.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        _runtime.Scenes.Register(new SceneDefinition("City", 0, Build));
        _runtime.Scenes.LoadNow("City");
        // Let the cars settle on the road before measuring.
        for (int i = 0; i < 120; i++) Frame();
        BenchScene.NoFaults(_runtime);
    }

    private IEnumerable<float> Build(Runtime rt)
    {
        var ground = new Entity(rt, "Ground");
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        // Centred at -0.1 with a height of 0.2, the ground has its top at y = 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200, 0.2f, 1200);
        // Blocks of buildings and kerbs on a grid with streets between them.
        for (int x = -20; x < 20; x++)
        {
            // 40 by 40 cells give 1600 blocks and 1600 kerbs. Cells are 25 apart and kerbs 18
            // wide, which leaves streets 7 wide.
            for (int z = -20; z < 20; z++)
            {
                var block = new Entity(rt, "Block") { IsStatic = true };
                block.Transform.Position = new Vector3(x * 25f, 6f, z * 25f);
                block.AddComponent<BoxCollider>().Size = new Vector3(14, 12, 14);
                var kerb = new Entity(rt, "Kerb") { IsStatic = true };
                kerb.Transform.Position = new Vector3(x * 25f, 0.1f, z * 25f);
                kerb.AddComponent<BoxCollider>().Size = new Vector3(18, 0.2f, 18);
            }
        }

        for (int i = 0; i < 60; i++)
        {
            var zone = new Entity(rt, "Zone");
            // Ten columns by six rows, offset by half a cell so that zones sit where streets
            // cross: i = 37 gives x = 187.5, z = 87.5. The integer division picks the row.
            zone.Transform.Position = new Vector3(12.5f + (i % 10) * 25f, 1, 12.5f + (i / 10) * 25f);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(6, 3, 6);
        }
        for (int i = 0; i < 8; i++)
        {
            var car = new Entity(rt, "Car" + i) { Tag = "Player" };
            // The cars share x = 12.5 with the first column of zones, and start with the box's
            // underside 0.2 above the ground.
            car.Transform.Position = new Vector3(12.5f, 0.8f, i * 25f + 5f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200;
            rb.CenterOfMass = new Vector3(0, -0.3f, 0);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.2f, 4.3f);
            _cars.Add(rb);
        }
        _walker = new Entity(rt, "Walker") { Tag = "Human" };
        _walker.Transform.Position = new Vector3(37.5f, 0.84f, 0);
        _walker.AddComponent<Rigidbody>().IsKinematic = true;
        _walker.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        yield return 1f;
    }

    private void Frame()
    {
        _frame++;
        // The push flips every 120 frames, two simulated seconds, so the cars go back and forth
        // rather than off the grid. At 1200 mass, 6000 is an acceleration of 5.
        for (int i = 0; i < _cars.Count; i++) _cars[i].AddForce(_cars[i].Transform.Forward * (((_frame / 120) & 1) == 0 ? 6000f : -6000f));
        // Placed outright from the counter: z climbs by 0.05 a frame to 29.95, then jumps back to
        // 0 every 600 frames.
        _walker.Transform.Position = new Vector3(37.5f, 0.84f, (_frame % 600) * 0.05f);
        _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void CityFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
