using System.Text.Json.Serialization;
using CityCab.Engine.Input;

namespace CityCab.Engine.App;

/// <summary>
/// The player's sound, display and control settings. The game's settings panel changes them; the desktop
/// shell applies them to the window, the sound device and the mouse, and keeps them in its own file.
/// Every value is kept within its range, so a hand-edited file cannot break the game.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The window sizes offered in the panel, smallest first.</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public const float MinLook = 0.25f, MaxLook = 3f;
    public const float MinSteering = 0.5f, MaxSteering = 2f;

    private float _master = 1f, _music = 0.8f, _effects = 1f;
    private bool _fullscreen, _vsync = true, _smoothEdges, _invertLook, _showControlsCard = true, _chaseOnGettingIn, _alwaysDay, _changingWeather = true;
    private int _width = 1280, _height = 720;
    private float _look = 1f, _steering = 1f;
    private int? _windowX, _windowY;
    private (int Width, int Height) _screen = (int.MaxValue, int.MaxValue);

    public PlayerSettings() => Bindings.Rebound += () => Changed?.Invoke();

    /// <summary>Raised after any value changes, a key binding too (the desktop shell applies and saves then).</summary>
    public event Action? Changed;

    /// <summary>The player's keys for each action; the run's input reads them.</summary>
    [JsonIgnore]
    public ActionMap Bindings { get; } = new();

    /// <summary>The bindings as the settings file keeps them: each action's name with its key names.</summary>
    [JsonPropertyName("Bindings")]
    [JsonPropertyOrder(1)]
    public Dictionary<string, string[]> BindingNames => Bindings.ToNames();

    public float MasterVolume { get => _master; set => Set(ref _master, Clamp(value, 0f, 1f, 1f)); }
    public float MusicVolume { get => _music; set => Set(ref _music, Clamp(value, 0f, 1f, 0.8f)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Clamp(value, 0f, 1f, 1f)); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public int Width { get => _width; set => Set(ref _width, Math.Clamp(value, 640, 7680)); }
    public int Height { get => _height; set => Set(ref _height, Math.Clamp(value, 360, 4320)); }
    /// <summary>Where the window's top-left corner was last left, in desktop pixels; null until it has been placed.</summary>
    /// <remarks>Read from the file as written; <see cref="SetPosition"/> and <see cref="CopyFrom"/> check it.</remarks>
    public int? WindowX { get => _windowX; init => _windowX = value; }
    public int? WindowY { get => _windowY; init => _windowY = value; }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    /// <summary>Softens the 3D view's edges with an extra pass over the picture, at a cost in frame rate.</summary>
    public bool SmoothEdges { get => _smoothEdges; set => Set(ref _smoothEdges, value); }
    /// <summary>Multiplies the mouse's movement while looking around on foot.</summary>
    public float LookSensitivity { get => _look; set => Set(ref _look, Clamp(value, MinLook, MaxLook, 1f)); }
    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertLook { get => _invertLook; set => Set(ref _invertLook, value); }
    /// <summary>Multiplies how fast the steering keys turn the wheels.</summary>
    public float KeySteering { get => _steering; set => Set(ref _steering, Clamp(value, MinSteering, MaxSteering, 1f)); }
    /// <summary>Getting into the car keeps the chase view instead of moving to the driver's seat.</summary>
    public bool ChaseViewOnGettingIn { get => _chaseOnGettingIn; set => Set(ref _chaseOnGettingIn, value); }
    /// <summary>The city's clock stands at midday instead of running through dusk and night.</summary>
    public bool AlwaysDay { get => _alwaysDay; set => Set(ref _alwaysDay, value); }
    /// <summary>Rain comes and goes in town; off, the weather is always clear and the roads dry.</summary>
    public bool ChangingWeather { get => _changingWeather; set => Set(ref _changingWeather, value); }
    /// <summary>The controls card is due: set on first start and by the panel's controls button, cleared when the card is dismissed.</summary>
    public bool ShowControlsCard { get => _showControlsCard; set => Set(ref _showControlsCard, value); }

    /// <summary>The volume factor of a sound: the master volume times the music or the effects volume.</summary>
    public float Gain(bool music) => _master * (music ? _music : _effects);

    /// <summary>
    /// The screen the window is on, reported by the desktop shell: only the sizes that fit on it are offered.
    /// Not kept, since it belongs to the machine and not to the player.
    /// </summary>
    [JsonIgnore]
    public (int Width, int Height) ScreenSize
    {
        get => _screen;
        set => _screen = (Math.Max(1, value.Width), Math.Max(1, value.Height));
    }

    /// <summary>How many of <see cref="Resolutions"/>, from the first, fit on the screen (the smallest always counts).</summary>
    [JsonIgnore]
    public int OfferedResolutions
    {
        get
        {
            int n = 1;
            while (n < Resolutions.Length && Resolutions[n].Width <= _screen.Width && Resolutions[n].Height <= _screen.Height) n++;
            return n;
        }
    }

    /// <summary>Place of the window size in <see cref="Resolutions"/>, or -1 for a size of its own.</summary>
    public int ResolutionIndex() => Array.IndexOf(Resolutions, (_width, _height));

    public void SetResolution(int width, int height)
    {
        if (width == _width && height == _height) return;
        _width = Math.Clamp(width, 640, 7680);
        _height = Math.Clamp(height, 360, 4320);
        Changed?.Invoke();
    }

    public void SetPosition(int? x, int? y)
    {
        // Half a position, or one far beyond any desktop, is a hand-edited value: the system places the window then.
        if (x is null || y is null || x is < -100_000 or > 100_000 || y is < -100_000 or > 100_000) x = y = null;
        if (x == _windowX && y == _windowY) return;
        _windowX = x;
        _windowY = y;
        Changed?.Invoke();
    }

    public void CopyFrom(PlayerSettings other)
    {
        MasterVolume = other.MasterVolume;
        MusicVolume = other.MusicVolume;
        EffectsVolume = other.EffectsVolume;
        Fullscreen = other.Fullscreen;
        SetResolution(other.Width, other.Height);
        SetPosition(other.WindowX, other.WindowY);
        VSync = other.VSync;
        SmoothEdges = other.SmoothEdges;
        LookSensitivity = other.LookSensitivity;
        InvertLook = other.InvertLook;
        KeySteering = other.KeySteering;
        ChaseViewOnGettingIn = other.ChaseViewOnGettingIn;
        AlwaysDay = other.AlwaysDay;
        ChangingWeather = other.ChangingWeather;
        ShowControlsCard = other.ShowControlsCard;
        Bindings.CopyFrom(other.Bindings);
    }

    private static float Clamp(float value, float min, float max, float fallback) => float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed?.Invoke();
    }
}
