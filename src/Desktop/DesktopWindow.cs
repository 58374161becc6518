using System.Diagnostics;
using CityCab.Engine.Automation;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>
/// The window loop: open the window, then per frame read input, run the engine, draw the 3D view and the UI
/// into the virtual screen and show it in the window, then close everything.
/// </summary>
internal static class DesktopWindow
{
    /// <summary>
    /// Runs the window until the run ends; <paramref name="buildScene"/> makes the first scene on another thread
    /// while the window, the shaders and the font are made here (the GL context belongs to this thread). Returns
    /// null, else the build's fault, and then no frame has been drawn.
    /// </summary>
    public static string? Run(Runtime runtime, Func<string?> buildScene, FrameStats stats, int? maxFrames, ScriptPlayer? script, string? screenshot, bool uncapped = false)
    {
        int width = runtime.Options.ScreenWidth, height = runtime.Options.ScreenHeight;
        var settings = runtime.Settings;
        // Read before the build starts: until it has ended, this thread uses nothing of the runtime but its log.
        int windowWidth = settings.Width, windowHeight = settings.Height;
        bool vsync = settings.VSync && !uncapped;

        // --- Initialisation ---
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The scene, its static world's triangles and the font's glyphs need no GL: they are made while the window opens.
        var world = new StaticBatches();
        var built = Task.Run(() =>
        {
            var fault = buildScene();
            if (fault is null) world.Prepare(runtime.Scenes.Persistent, runtime.Scenes.Active, runtime.Log);
            return fault;
        });
        var font = Task.Run(UiPainter.RasteriseFont);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(windowWidth, windowHeight, "CityCab");
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(runtime.Log);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var buffers = new DrawBuffers();
        var renderer = new Renderer(runtime, world);
        var painter = new UiPainter(runtime, renderer, font.Result);
        var view = new VirtualScreen(width, height);
        if (built.Result is { } fault)
        {
            Close(runtime, painter, renderer, view, buffers);
            return fault;
        }
        runtime.Audio.Backend = DesktopAudio.TryCreate(runtime.Log);
        var display = new DisplaySettings(settings, uncapped);
        display.Apply();
        display.Restore();
        var input = new DesktopInput();
        string? pendingShot = null;
        if (script is not null) script.Context.Screenshot = path => pendingShot = path;
        var shake = new ScreenShake();
        // Made once, so that steady frames create no delegates.
        Func<Vector2, Vector2> toVirtual = view.ToVirtual;
        Func<Rectangle, Rectangle> toTarget = view.ToTarget;
        var wall = Stopwatch.StartNew();
        long frameStart = Stopwatch.GetTimestamp();
        // A scene switch counts from the frame its load began to the first frame of it shown.
        var shownScene = runtime.Scenes.Active;
        long loadStart = 0;
        int frames = 0;
        // A run that keeps nothing says so for as long as it lasts.
        string? notSaved = runtime.Prefs.NotSavedReason is { } why ? $"Progress is not being saved: {why}" : null;
        // What F12 did, shown for a few seconds after it.
        string? notice = null;
        float noticeLeft = 0;

        // --- Main loop ---
        while (true)
        {
            frames++;
            bool closing = Raylib.WindowShouldClose();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) settings.Fullscreen = !settings.Fullscreen;
            display.Apply();
            display.Track();
            view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), shake.Next(runtime.App, Raylib.GetFrameTime()));

            float dt = Math.Clamp(Raylib.GetFrameTime(), 1f / 240f, 0.1f);
            input.Read(runtime.Input, settings, toVirtual);
            script?.BeforeFrame(dt);
            bool f12 = runtime.Input.Pressed(Key.F12);
            runtime.Tick(dt);
            if (runtime.Scenes.IsLoading && loadStart == 0) loadStart = frameStart;
            bool last = closing || runtime.App.QuitRequested || frames >= maxFrames;

            // The frame runs from one start to the next, so it holds the swap and the wait for the cap.
            long uiPrepareStart = Stopwatch.GetTimestamp();
            painter.Prepare(height, view.Scale);
            long worldStart = Stopwatch.GetTimestamp();
            renderer.PrepareFrame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            view.BeginWorld(settings.SmoothEdges, renderer.Background());
            renderer.DrawScreen(width, height);
            view.EndWorld();
            long uiStart = Stopwatch.GetTimestamp();
            painter.Draw(width, height, toTarget);
            if (notSaved is not null)
            {
                Raylib.DrawRectangle(0, 0, width, 30, new Raylib_cs.Color(0, 0, 0, 170));
                UiPainter.DrawTextCentered(notSaved, new Vector2(width / 2f, 15), 17, new Raylib_cs.Color(255, 214, 90, 255));
            }
            Rlgl.DrawRenderBatchActive();
            long uiEnd = Stopwatch.GetTimestamp();
            if (pendingShot is not null) { Capture(pendingShot, view, runtime.Log); pendingShot = null; }
            if (last && screenshot is not null) Capture(screenshot, view, runtime.Log);
            if (f12)
            {
                notice = Screenshots.Save(runtime.Options.DataDirectory, GrabPng(view), DateTime.Now, out _);
                runtime.Log.Info(notice);
                noticeLeft = NoticeSeconds;
            }
            // After the pictures are taken, so that a notice never shows in one.
            if (noticeLeft > 0)
            {
                noticeLeft -= Raylib.GetFrameTime();
                DrawNotice(notice!, width, height);
            }
            long swapStart = Stopwatch.GetTimestamp();
            bool strayShot = Raylib.IsKeyPressed(KeyboardKey.F12);
            Raylib.EndDrawing();
            if (strayShot) Screenshots.RemoveStrays(Environment.CurrentDirectory, DateTime.Now);
            long frameEnd = Stopwatch.GetTimestamp();
            bool switched = runtime.Scenes.Active != shownScene;
            if (switched) stats.SceneShown();
            stats.Add(Stopwatch.GetElapsedTime(frameStart, frameEnd).TotalMilliseconds, new FrameParts(
                Stopwatch.GetElapsedTime(worldStart, uiStart).TotalMilliseconds,
                Stopwatch.GetElapsedTime(uiStart, uiEnd).TotalMilliseconds + Stopwatch.GetElapsedTime(uiPrepareStart, worldStart).TotalMilliseconds,
                Stopwatch.GetElapsedTime(swapStart, frameEnd).TotalMilliseconds,
                renderer.Tally.Calls, renderer.Tally.Triangles, renderer.Tally.Hidden));
            frameStart = frameEnd;
            if (frames == 1)
            {
                using var process = Process.GetCurrentProcess();
                stats.FirstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
            }
            if (switched)
            {
                shownScene = runtime.Scenes.Active;
                if (loadStart != 0) stats.LastSwitchMs = Stopwatch.GetElapsedTime(loadStart, frameEnd).TotalMilliseconds;
                loadStart = 0;
            }
            if (last) break;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        // The rate once running: a scene's first frames build, upload and compile.
        string settled = stats.SettledCount > 60 ? $", {1000 / stats.SettledMean:0.0} fps settled" : "";
        runtime.Log.Info($"{frames} frames in {seconds:0.00} s ({frames / seconds:0.0} fps{settled}), {renderer.BatchCount} static batches; first frame {stats.FirstFrameMs:0} ms after start");

        // --- De-initialisation ---
        display.Track(now: true);
        Close(runtime, painter, renderer, view, buffers);
        // A screen recording still running ends, and is written, as the window closes.
        Screenshots.RemoveStrays(Environment.CurrentDirectory, DateTime.Now);
        return null;
    }

    private static void Close(Runtime runtime, UiPainter painter, Renderer renderer, VirtualScreen view, DrawBuffers buffers)
    {
        painter.Dispose();
        renderer.Dispose();
        view.Dispose();
        buffers.Dispose();
        runtime.Audio.Backend?.Dispose();
        runtime.Audio.Backend = null;
        Raylib.CloseWindow();
    }

    private const float NoticeSeconds = 4f;
    private static readonly string IconPath = Path.Combine(AppContext.BaseDirectory, "Assets", "icon.png");

    /// <summary>The taxi in the title bar and the task bar; a missing or broken picture leaves the system's own.</summary>
    private static unsafe void SetIcon(Log log)
    {
        if (!File.Exists(IconPath))
        {
            log.Info($"No window icon: '{IconPath}' is missing");
            return;
        }
        var icon = Raylib.LoadImage(IconPath);
        if (icon.Data is null)
        {
            log.Info($"No window icon: '{IconPath}' could not be read");
            return;
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>A toast where the level's own toasts show, over everything, wide enough for the whole text (a path is long).</summary>
    private static void DrawNotice(string text, int width, int height)
    {
        float textHeight = 17;
        float textWidth = UiPainter.MeasureText(text, textHeight);
        // A path too long for the window is drawn smaller rather than cut.
        if (textWidth > width - 60)
        {
            textHeight *= (width - 60) / textWidth;
            textWidth = width - 60;
        }
        float boxWidth = textWidth + 40;
        var box = new Rectangle((width - boxWidth) / 2, 202, boxWidth, 40);
        Raylib.DrawRectangleRounded(box, 0.4f, 8, new Raylib_cs.Color(20, 24, 32, 225));
        UiPainter.DrawTextCentered(text, new Vector2(width / 2f, box.Y + box.Height / 2), textHeight, new Raylib_cs.Color(255, 255, 255, 255));
    }

    /// <summary>The picture in the window as PNG bytes; empty when it cannot be had.</summary>
    private static unsafe byte[] GrabPng(VirtualScreen view)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageCrop(ref image, view.WindowRect);
            int size = 0;
            // ".png" as zero-terminated ASCII.
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(image, type, &size);
            if (data is null || size <= 0) return [];
            var png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return png;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Capture(string path, VirtualScreen view, Log log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var png = GrabPng(view);
            if (png.Length == 0)
            {
                log.Error($"Screenshot '{path}' could not be written: the picture could not be read from the window");
                return;
            }
            File.WriteAllBytes(path, png);
            log.Info($"Screenshot written to '{path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot '{path}' could not be written: {ex.Message}");
        }
    }
}
