using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Scenes;
using CityCab.Game;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Game.World;

namespace CityCab.Bench;

/// <summary>
/// Frames with particles in flight: eight emitters near their capacity (steady streams plus a burst every
/// frame) on their own, the main menu's moving backdrop with all its effects, and the free-mode city held in
/// rain (the streaks' full pool round the camera, the weather setting the fog and the roads' wetness). None
/// should allocate.
/// </summary>
[MemoryDiagnoser]
public class ParticlesBench
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;
    private readonly List<ParticleSystem> _systems = new();

    [Params("Emitters", "MainMenu", "CityRain")]
    public string Case { get; set; } = "Emitters";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime, new LaunchOptions(Weather: Case == "CityRain" ? WeatherMode.Rain : WeatherMode.Changing));
        if (Case == "CityRain")
        {
            _runtime.Scenes.LoadNow(SceneNames.FreeMode);
        }
        else if (Case == "MainMenu")
        {
            _runtime.Prefs.SetInt("Policy", 1);
            _runtime.Scenes.LoadNow(SceneNames.MainMenu);
            // The backdrop alone: with no feed server the cross-promotion would ask again every second, which
            // is the network's cost, not the backdrop's.
            ServerIconAD.serverAdInstance?.StopAllRoutines();
        }
        else
        {
            _runtime.Scenes.Register(new SceneDefinition("Particles", 90, Emitters));
            _runtime.Scenes.LoadNow("Particles");
        }
        for (int i = 0; i < 600; i++) Frame();
        BenchScene.NoFaults(_runtime);
    }

    private IEnumerable<float> Emitters(Runtime rt)
    {
        for (int i = 0; i < 8; i++)
        {
            var e = new Entity(rt, "Emitter" + i);
            e.Transform.Position = new Vector3(i * 2, 0, 0);
            _systems.Add(e.AddComponent(new ParticleSystem
            {
                Capacity = 256, Rate = 200, Burst = 4, Lifetime = 1.2f, Gravity = new Vector3(0, -9.8f, 0),
                Damping = 0.6f, Radius = 0.5f, Spread = 60, PlayOnStart = true,
            }));
        }
        yield return 1f;
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].Emit(_systems[i].Burst);
        _runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
