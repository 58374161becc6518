using BenchmarkDotNet.Attributes;
using CityCab.Desktop;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game;
using CityCab.Game.Level;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;
using Raylib_cs;

namespace CityCab.Bench;

/// <summary>
/// A whole frame of the free-mode city, game and 3D view, with the taxi driving across town at an hour of
/// the day, the clock running: that the hours' light, the lit windows, the lamp pools and the headlight beam
/// cost no allocation and no new merge of the static world, by day, at dusk and at night alike. It opens a
/// hidden window, so it needs a display: run it under <c>xvfb-run</c> where there is none. The GL work is
/// handed on, not waited for, so the time is the thread's that prepares the draws.
/// </summary>
[MemoryDiagnoser]
public class NightFrameBench
{
    private Runtime _runtime = null!;
    private string _dataDir = null!;
    private Renderer _renderer = null!;
    private RenderTexture2D _target;

    [Params(10f, 18.5f, 23f)]
    public float Hour { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Night bench");
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        TimeOfDaySettings.For(_runtime).Hour = Hour;
        _runtime.Scenes.LoadNow(SceneNames.FreeMode);
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
        var parts = GameplayScene.PartsIn(_runtime)!;
        var driver = parts.Car.Root.AddComponent<AiCarDriver>();
        driver.Roads = parts.Layout.Roads;
        driver.DriveTo(_runtime.Scenes.Active.FindAny("Drop_Harbourview")!.Transform, 3f);
        _renderer = new Renderer(_runtime);
        _target = Raylib.LoadRenderTexture(1280, 720);
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _runtime.Tick(1f / 60f);
        _renderer.PrepareFrame();
        Raylib.BeginTextureMode(_target);
        _renderer.DrawScreen(1280, 720);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(_target);
        _renderer.Dispose();
        Raylib.CloseWindow();
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
