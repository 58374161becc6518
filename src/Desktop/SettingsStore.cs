using System.Text.Json;

namespace CityCab.Desktop;

/// <summary>
/// Keeps the player's settings in "settings.json" in the data folder, apart from the game's saved progress.
/// Every change is written at once and atomically (temporary file, flush, rename); a file that cannot be
/// read leaves the defaults in place, with one line in the log.
/// </summary>
internal sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private readonly string _path;
    private readonly Log _log;
    private bool _writeFaultLogged;

    public SettingsStore(string dataDirectory, Log log)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>Reads the file into <paramref name="settings"/>, then saves every later change.</summary>
    public void Attach(PlayerSettings settings)
    {
        Load(settings);
        settings.Changed += () => Save(settings);
    }

    public void Load(PlayerSettings settings)
    {
        if (!File.Exists(_path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllBytes(_path))
                ?? throw new JsonException("the file holds no settings");
            settings.CopyFrom(read);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Info($"Settings file '{_path}' is unreadable ({ex.Message}); using the default settings");
        }
    }

    public void Save(PlayerSettings settings)
    {
        try { AtomicFile.WriteJson(_path, settings); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFaultLogged) _log.Info($"Settings file '{_path}' cannot be written: {ex.Message}");
            _writeFaultLogged = true;
        }
    }
}
