using CityCab.Engine;
using CityCab.Engine.Scenes;

namespace CityCab.Tests.Support;

/// <summary>A headless runtime with its own data folder, stepped at 1/60 s a frame.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="screen">The virtual screen's size in pixels (1280 × 720 when not given).</param>
    public TestWorld(int seed = 1, string? dataDir = null, (int Width, int Height)? screen = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "citycab-tests", Guid.NewGuid().ToString("N"));
        var (width, height) = screen ?? (1280, 720);
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = DataDir, LogToConsole = false, ScreenWidth = width, ScreenHeight = height });
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }

    /// <summary>Registers one scene built by <paramref name="build"/> and switches to it.</summary>
    public TestWorld Load(Action<Runtime> build, string name = "Test", int buildIndex = 99)
    {
        Runtime.Scenes.Register(new SceneDefinition(name, buildIndex, rt => { build(rt); return [1f]; }));
        Runtime.Scenes.LoadNow(name);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, pausing a little between them so work on other threads
    /// (web requests) can finish; false when it still does not hold after <paramref name="realSeconds"/>.
    /// </summary>
    public bool FramesUntil(Func<bool> done, float realSeconds = 10f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Runtime.Tick(Frame);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
