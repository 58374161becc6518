using BenchmarkDotNet.Attributes;
using CityCab.Desktop;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Game;
using CityCab.Game.State;
using Raylib_cs;

namespace CityCab.Bench;

/// <summary>
/// The HUD of the free-mode city painted into a 1280x720 target: the atlas pictures, the gauges and the
/// minimap picture, as a window frame draws them over the 3D view. It opens a hidden window, so it needs a
/// display: run it under <c>xvfb-run</c> where there is none. The GL work is handed on, not waited for.
/// With <see cref="CityMap"/> the full-screen city map is open over it, as M opens it.
/// </summary>
[MemoryDiagnoser]
public class HudPainterBench
{
    private static readonly Func<Rectangle, Rectangle> Unscaled = static r => r;
    private Runtime _runtime = null!;
    private string _dataDir = null!;
    private DrawBuffers _buffers = null!;
    private Renderer _renderer = null!;
    private UiPainter _painter = null!;
    private RenderTexture2D _target;

    [Params(false, true)]
    public bool CityMap { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "HUD bench");
        _dataDir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dataDir, LogToConsole = false });
        GameBoot.Start(_runtime);
        // No first start's controls card over the level: it would take the M.
        _runtime.Settings.ShowControlsCard = false;
        _runtime.Scenes.LoadNow(SceneNames.FreeMode);
        for (int i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
        if (CityMap)
        {
            _runtime.Input.SetKey(Key.M, true);
            _runtime.Tick(1f / 60f);
            _runtime.Input.SetKey(Key.M, false);
            _runtime.Tick(1f / 60f);
            if (_runtime.Find("CityMapWindow") is null) throw new InvalidOperationException("the city map did not open");
        }
        _buffers = new DrawBuffers();
        _renderer = new Renderer(_runtime);
        _painter = new UiPainter(_runtime, _renderer);
        _target = Raylib.LoadRenderTexture(1280, 720);
        _renderer.PrepareFrame();
        Frame();
        BenchScene.NoFaults(_runtime);
    }

    [Benchmark]
    public void Frame()
    {
        _painter.Prepare(720, 1f);
        Raylib.BeginTextureMode(_target);
        _painter.Draw(1280, 720, Unscaled);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchScene.NoFaults(_runtime);
        Raylib.UnloadRenderTexture(_target);
        _painter.Dispose();
        _renderer.Dispose();
        _buffers.Dispose();
        Raylib.CloseWindow();
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
