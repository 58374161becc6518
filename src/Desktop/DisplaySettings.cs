using CityCab.Engine.App;

namespace CityCab.Desktop;

/// <summary>
/// Puts the window into the mode, size and sync the player's settings ask for, whenever they change, and keeps
/// where the player leaves the window and what size it is dragged to, so the next run opens it there.
/// </summary>
internal sealed class DisplaySettings
{
    // A moved or resized window is remembered once it has been still this many frames, so a drag writes the file once.
    private const int StillFrames = 30;
    private readonly PlayerSettings _settings;
    private readonly bool _uncapped;
    private bool _dirty = true;
    private (int X, int Y, int W, int H) _seen;
    private int _stillFor;

    public DisplaySettings(PlayerSettings settings, bool uncapped)
    {
        _settings = settings;
        _uncapped = uncapped;
        settings.Changed += () => _dirty = true;
    }

    public void Apply()
    {
        if (!_dirty) return;
        _dirty = false;
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_settings.Fullscreen != fullscreen) Raylib.ToggleBorderlessWindowed();
        int monitor = Raylib.GetCurrentMonitor();
        _settings.ScreenSize = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (!_settings.Fullscreen)
        {
            // A size larger than the monitor would hide the window's edges; the view letterboxes into any size.
            int w = Math.Min(_settings.Width, Math.Max(640, Raylib.GetMonitorWidth(monitor)));
            int h = Math.Min(_settings.Height, Math.Max(360, Raylib.GetMonitorHeight(monitor)));
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        }
        bool vsync = _settings.VSync && !_uncapped;
        if (vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Moves the new window to where it was left last time, if a monitor still shows that place.</summary>
    public void Restore()
    {
        if (_settings.WindowX is not int x || _settings.WindowY is not int y) return;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            // The top-left corner and a grip's width beside it on this monitor: the player can reach the window.
            if (x >= at.X && y >= at.Y && x + 100 <= at.X + Raylib.GetMonitorWidth(m) && y + 30 <= at.Y + Raylib.GetMonitorHeight(m))
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Each frame: a window moved or resized by the player is remembered once it has come to rest.</summary>
    public void Track(bool now = false)
    {
        if (_settings.Fullscreen || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        (int X, int Y, int W, int H) seen = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (seen != _seen)
        {
            _seen = seen;
            _stillFor = 0;
        }
        else if (_stillFor <= StillFrames)
        {
            _stillFor++;
        }
        // Remembered once, on the frame the window has been still long enough, and at exit.
        if (_stillFor != StillFrames && !now) return;
        int monitor = Raylib.GetCurrentMonitor();
        _settings.ScreenSize = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (_settings.WindowX != seen.X || _settings.WindowY != seen.Y) _settings.SetPosition(seen.X, seen.Y);
        if (_settings.Width != seen.W || _settings.Height != seen.H) _settings.SetResolution(seen.W, seen.H);
    }
}
