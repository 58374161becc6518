using System.Text.Json;
using CityCab.Engine.App;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Storage;

namespace CityCab.Desktop;

/// <summary>
/// Keeps the player's settings in "settings.json" in the data folder, apart from the game's saved progress.
/// Every change is written at once and atomically (temporary file, flush, rename). A bad value costs only
/// its own setting: the others are read, the original is copied aside once, and the fault is logged as an error.
/// </summary>
internal sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Far more than twelve settings ever take; a larger file is not read at all.</summary>
    public const long MaxBytes = 64 * 1024;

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
        // A link is set aside like a FIFO or a folder: the settings are never read from, or written over, another file.
        if (RegularFile.IsTakenByOther(_path))
        {
            SetAside(copy: false, RegularFile.NotRegular(_path) == "is a folder, not a file" ? "is a folder" : "is not a regular file", "using the default settings");
            return;
        }
        var bytes = RegularFile.Read(_path, MaxBytes, out var fault);
        if (bytes is null)
        {
            if (fault != RegularFile.MissingFault) SetAside(copy: false, fault!, "using the default settings");
            return;
        }
        var read = new PlayerSettings();
        var dropped = new List<string>();
        string? broken = null;
        try { ReadKeys(bytes, read, dropped); }
        catch (JsonException ex) { broken = ex.Message; }
        settings.CopyFrom(read);
        if (dropped.Count == 0 && broken is null) return;
        string what = broken is null
            ? $"holds bad values for {string.Join(", ", dropped)}"
            : $"is broken ({broken})" + (dropped.Count > 0 ? $" and holds bad values for {string.Join(", ", dropped)}" : "");
        // Written again at once with what was read, so the next start reads it cleanly and copies nothing more.
        if (SetAside(copy: true, what, "kept every other setting read")) Save(settings);
    }

    /// <summary>Each known key with a value of its type is read; a missing key keeps its default.</summary>
    /// <exception cref="JsonException">The file breaks off or is not one object; the keys read until then stand.</exception>
    private static void ReadKeys(byte[] bytes, PlayerSettings into, List<string> dropped)
    {
        // Deep nesting costs only the key it sits under.
        // A hand-edited file may begin with the UTF-8 byte order mark, which the reader does not take.
        var text = bytes.AsSpan();
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = int.MaxValue });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no object");
        int width = into.Width, height = into.Height;
        int? x = null, y = null;
        try { ReadProperties(ref reader, into, dropped, ref width, ref height, ref x, ref y); }
        finally
        {
            into.SetResolution(width, height);
            into.SetPosition(x, y);
        }
    }

    private static void ReadProperties(ref Utf8JsonReader reader, PlayerSettings into, List<string> dropped, ref int width, ref int height, ref int? x, ref int? y)
    {
        int w = width, h = height;
        int? wx = x, wy = y;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            var token = reader.TokenType;
            if (name == "Bindings" && token == JsonTokenType.StartObject)
            {
                ReadBindings(ref reader, into.Bindings, dropped);
                continue;
            }
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            bool ok = name switch
            {
                nameof(PlayerSettings.MasterVolume) => Float(ref reader, v => into.MasterVolume = v),
                nameof(PlayerSettings.MusicVolume) => Float(ref reader, v => into.MusicVolume = v),
                nameof(PlayerSettings.EffectsVolume) => Float(ref reader, v => into.EffectsVolume = v),
                nameof(PlayerSettings.LookSensitivity) => Float(ref reader, v => into.LookSensitivity = v),
                nameof(PlayerSettings.KeySteering) => Float(ref reader, v => into.KeySteering = v),
                nameof(PlayerSettings.Fullscreen) => Bool(token, v => into.Fullscreen = v),
                nameof(PlayerSettings.VSync) => Bool(token, v => into.VSync = v),
                nameof(PlayerSettings.SmoothEdges) => Bool(token, v => into.SmoothEdges = v),
                nameof(PlayerSettings.InvertLook) => Bool(token, v => into.InvertLook = v),
                nameof(PlayerSettings.ShowControlsCard) => Bool(token, v => into.ShowControlsCard = v),
                nameof(PlayerSettings.ChaseViewOnGettingIn) => Bool(token, v => into.ChaseViewOnGettingIn = v),
                nameof(PlayerSettings.AlwaysDay) => Bool(token, v => into.AlwaysDay = v),
                nameof(PlayerSettings.ChangingWeather) => Bool(token, v => into.ChangingWeather = v),
                nameof(PlayerSettings.Width) => Int(ref reader, v => w = v),
                nameof(PlayerSettings.Height) => Int(ref reader, v => h = v),
                nameof(PlayerSettings.WindowX) => reader.TokenType == JsonTokenType.Null || Int(ref reader, v => wx = v),
                nameof(PlayerSettings.WindowY) => reader.TokenType == JsonTokenType.Null || Int(ref reader, v => wy = v),
                // Not an object: every action keeps its default keys.
                "Bindings" => false,
                // A key of a later or earlier version is passed over.
                _ => true,
            };
            if (!ok && !dropped.Contains(name)) dropped.Add(name);
            width = w;
            height = h;
            x = wx;
            y = wy;
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the file ends inside its object");
    }

    /// <summary>
    /// Each action's keys, as one key name or a list of them; an entry that names an unknown or reserved key,
    /// or is not text, costs only its own action, which keeps its default keys.
    /// </summary>
    private static void ReadBindings(ref Utf8JsonReader reader, ActionMap into, List<string> dropped)
    {
        var keys = new List<Key>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            keys.Clear();
            bool ok = true;
            if (reader.TokenType == JsonTokenType.String)
            {
                ok = AddKey(reader.GetString(), keys);
            }
            else if (reader.TokenType == JsonTokenType.StartArray)
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // A nested value is skipped whole; it is not a key name.
                    reader.Skip();
                    ok &= reader.TokenType == JsonTokenType.String && AddKey(reader.GetString(), keys);
                }
            }
            else
            {
                reader.Skip();
                ok = false;
            }
            // An action of a later or earlier version is passed over.
            if (!Enum.TryParse<InputAction>(name, out var action) || !Enum.IsDefined(action) || char.IsDigit(name[0])) continue;
            if (!ok || !into.Set(action, keys)) dropped.Add("Bindings." + name);
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the file ends inside its bindings");
    }

    private static bool AddKey(string? name, List<Key> keys)
    {
        if (!ActionMap.TryParseKey(name, out var key)) return false;
        keys.Add(key);
        return true;
    }

    private static bool Float(ref Utf8JsonReader reader, Action<float> set)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v)) return false;
        set(v);
        return true;
    }

    private static bool Int(ref Utf8JsonReader reader, Action<int> set)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v)) return false;
        set(v);
        return true;
    }

    private static bool Bool(JsonTokenType token, Action<bool> set)
    {
        if (token is not (JsonTokenType.True or JsonTokenType.False)) return false;
        set(token == JsonTokenType.True);
        return true;
    }

    /// <summary>Copies (or moves) the file aside and logs why, as an error; false when it could not be set aside.</summary>
    private bool SetAside(bool copy, string what, string then)
    {
        var aside = RegularFile.SetAside(_path, copy, out var fault);
        _log.Error(aside is null
            ? $"Settings file '{_path}' {what}, and it cannot be set aside ({fault}); {then}"
            : $"Settings file '{_path}' {what}; the original is kept as '{aside}', {then}");
        return aside is not null;
    }

    public void Save(PlayerSettings settings)
    {
        try { AtomicFile.WriteJson(_path, settings); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFaultLogged) _log.Error($"Settings file '{_path}' cannot be written: {ex.Message}");
            _writeFaultLogged = true;
        }
    }
}
