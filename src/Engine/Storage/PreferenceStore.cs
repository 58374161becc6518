using System.Text.Json;

namespace CityCab.Engine;

/// <summary>
/// Named 32-bit integers kept in a JSON file. Reads come from memory; every write goes to disk at once
/// (temporary file, flush, atomic rename, folder flush), so a killed process never loses or corrupts a written value.
/// Nothing saved is ever destroyed: a file that cannot be used whole is kept aside first, and one that cannot
/// be kept aside is left untouched while the run keeps its values in memory only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Aside names tried before a file is left where it is.</summary>
    private const int AsideNames = 10;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private bool _writeFaultLogged;

    /// <param name="path">The file, or null to keep the values in memory only.</param>
    public PreferenceStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path is null) NotSavedReason = "there is no data folder";
        else Load(path);
    }

    public string? FilePath => _path;

    /// <summary>Why nothing is written to disk this run, or null while every write is saved.</summary>
    public string? NotSavedReason { get; private set; }

    public IReadOnlyDictionary<string, int> All => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or 0 when the key is absent.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && (NotSavedReason is not null || File.Exists(_path))) return;
        _values[key] = value;
        Save();
    }

    private void Load(string path)
    {
        switch (UnixFiles.KindOf(path))
        {
            case FileKind.Missing: return;
            case FileKind.Directory: Discard(path, "is a folder"); return;
            // A FIFO or a device would block the read or never end; it is not opened at all.
            case FileKind.Other: Discard(path, "is not a regular file"); return;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Discard(path, $"cannot be read: {ex.Message}");
            return;
        }

        var bad = new List<string>();
        var repeated = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name) && !repeated.Contains(p.Name)) repeated.Add(p.Name);
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) _values[p.Name] = v;
                else if (!bad.Contains(p.Name)) bad.Add(p.Name);
            }
        }
        catch (JsonException ex)
        {
            _values.Clear();
            Discard(path, $"is unreadable ({ex.Message})");
            return;
        }

        if (repeated.Count > 0)
            _log.Error($"Preference file '{path}' names {Quoted(repeated)} more than once; the last value of each is used");
        if (bad.Count == 0) return;
        var aside = SetAside(path, copy: true, out var fault);
        if (aside is null)
        {
            Refuse(path, $"holds values that are not 32-bit integers ({Quoted(bad)}) and cannot be copied aside ({fault})");
            return;
        }
        _log.Error($"Preference file '{path}' holds values that are not 32-bit integers; dropped {Quoted(bad)}, kept the other keys, and the whole original as '{aside}'");
        // The file on disk now holds only what this run uses, so the next start reads it cleanly.
        Save();
    }

    /// <summary>Moves a file that cannot be used aside and starts empty; leaves it in place when it cannot move.</summary>
    private void Discard(string path, string why)
    {
        var aside = SetAside(path, copy: false, out var fault);
        if (aside is null) Refuse(path, $"{why} and cannot be set aside ({fault})");
        else _log.Error($"Preference file '{path}' {why}; kept as '{aside}', starting empty");
    }

    private void Refuse(string path, string why)
    {
        NotSavedReason = "the saved progress cannot be set aside";
        _log.Error($"Preference file '{path}' {why}; it is left untouched, and this run keeps its values in memory and writes nothing to it");
    }

    /// <summary>The aside name the file was moved or copied to, or null with the last failure.</summary>
    private static string? SetAside(string path, bool copy, out string fault)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        fault = "every aside name is taken";
        for (int i = 0; i < AsideNames; i++)
        {
            var aside = i == 0 ? stem : $"{stem}-{i}";
            if (UnixFiles.KindOf(aside) != FileKind.Missing) continue;
            try
            {
                if (copy) File.Copy(path, aside, overwrite: false);
                else if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { fault = ex.Message; }
        }
        return null;
    }

    private static string Quoted(List<string> keys) => "'" + string.Join("', '", keys) + "'";

    private void Save()
    {
        if (_path is null || NotSavedReason is not null) return;
        try
        {
            AtomicFile.WriteJson(_path, _values, StorageJson.Default.DictionaryStringInt32);
            _writeFaultLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; a fault is reported once, and again only after writes recovered.
            if (!_writeFaultLogged) _log.Error($"Preference file '{_path}' cannot be written: {ex.Message}");
            _writeFaultLogged = true;
        }
    }
}
