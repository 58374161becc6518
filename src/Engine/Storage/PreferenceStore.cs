using System.Text.Json;

namespace CityCab.Engine;

/// <summary>
/// Named 32-bit integers kept in a JSON file. Reads come from memory; every write goes to disk at once
/// (temporary file, flush, atomic rename), so a killed process never loses or corrupts a written value.
/// An unreadable file is moved aside, never deleted, and the game starts with an empty store.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;
    private bool _writeFaultLogged;

    public PreferenceStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public IReadOnlyDictionary<string, int> All => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or 0 when the key is absent.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && File.Exists(_path)) return;
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in parsed) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(_path, aside, overwrite: false); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            _values.Clear();
            _log.Error($"Preference file '{_path}' is unreadable ({ex.Message}); kept as '{aside}', starting empty");
        }
    }

    private void Save()
    {
        try { AtomicFile.WriteJson(_path, _values); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the fault is reported once, not on every write.
            if (!_writeFaultLogged) _log.Error($"Preference file '{_path}' cannot be written: {ex.Message}");
            _writeFaultLogged = true;
        }
    }
}
