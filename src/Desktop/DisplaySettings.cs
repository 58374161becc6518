namespace CityCab.Desktop;

/// <summary>Puts the window into the mode, size and sync the player's settings ask for, whenever they change.</summary>
internal sealed class DisplaySettings
{
    private readonly PlayerSettings _settings;
    private readonly bool _uncapped;
    private bool _dirty = true;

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
        if (!_settings.Fullscreen)
        {
            // A size larger than the monitor would hide the window's edges; the view letterboxes into any size.
            int monitor = Raylib.GetCurrentMonitor();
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
}
