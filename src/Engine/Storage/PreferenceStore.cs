using System.Text.Json;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;

namespace CityCab.Engine.Storage;

/// <summary>
/// Named 32-bit integers kept in a JSON file. Reads come from memory; every write goes to disk at once
/// (temporary file, flush, atomic rename, folder flush), so a killed process never loses or corrupts a written value.
/// Nothing saved is ever destroyed: a file that cannot be used whole is kept aside first, and one that cannot
/// be kept aside is left untouched while the run keeps its values in memory only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>A file larger than this is read for the game's own keys only (<see cref="PreferenceStore(string?, Log, IReadOnlySet{string}?)"/>).</summary>
    public const long MaxReadBytes = 8 << 20;

    /// <summary>Dropped keys named in the log line; the rest are counted.</summary>
    public const int NamedKeys = 5;

    /// <summary>Stands for every name a huge file holds that the game does not use.</summary>
    private static readonly string Unkept = new('\0', 1);

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private readonly IReadOnlySet<string>? _keptKeys;
    private bool _writeFaultLogged;

    /// <param name="path">The file, or null to keep the values in memory only.</param>
    /// <param name="keptKeys">The keys the game and its plugins use: all that is read of a file past <see cref="MaxReadBytes"/> (null reads every key).</param>
    public PreferenceStore(string? path, Log log, IReadOnlySet<string>? keptKeys = null)
    {
        _path = path;
        _log = log;
        _keptKeys = keptKeys;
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
        FileStream? stream;
        try
        {
            // Opened without waiting: a FIFO or a device would block the read or never end, so it is not read at all.
            stream = UnixFiles.OpenRegular(path, append: false, out var found);
            if (stream is null)
            {
                Discard(path, found == FileKind.Directory ? "is a folder" : "is not a regular file");
                return;
            }
        }
        catch (FileNotFoundException) { return; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Discard(path, $"cannot be read: {ex.Message}");
            return;
        }

        var read = new ReadResult();
        long length;
        using (stream)
        {
            try
            {
                length = stream.Length;
                // Past the cap only the keys the game uses are kept, so a huge file cannot fill the memory.
                Parse(stream, length > MaxReadBytes ? _keptKeys : null, read);
            }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                _values.Clear();
                stream.Dispose();
                Discard(path, $"is unreadable ({ex.Message})");
                return;
            }
        }

        if (read.Repeated.Count > 0)
            _log.Error($"Preference file '{path}' names {Quoted(read.Repeated, read.RepeatedCount)} more than once; the last value of each is used");
        bool large = length > MaxReadBytes;
        if (read.BadCount == 0 && read.OtherCount == 0 && !large) return;
        var aside = RegularFile.SetAside(path, copy: true, out var fault);
        string dropped = read.BadCount == 0 ? ""
            : $"{read.BadCount} value{(read.BadCount == 1 ? "" : "s")} that {(read.BadCount == 1 ? "is" : "are")} not 32-bit integers ({Quoted(read.Bad, read.BadCount)})";
        string why = large
            ? $"is larger than {RegularFile.Size(MaxReadBytes)} ({RegularFile.Size(length)}): only the game's own keys were read ({read.OtherCount} others left out)"
                + (dropped.Length > 0 ? $", and it holds {dropped}" : "")
            : $"holds {dropped}";
        if (aside is null)
        {
            Refuse(path, $"{why}, and it cannot be copied aside ({fault})");
            return;
        }
        _log.Error($"Preference file '{path}' {why}; {(large ? "kept the game's keys" : "dropped those, kept the other keys")}, and the whole original as '{aside}'");
        // The file on disk now holds only what this run uses, so the next start reads it cleanly.
        Save();
    }

    /// <summary>What a read found besides the values it kept.</summary>
    private sealed class ReadResult
    {
        /// <summary>The first few names of the values that are not 32-bit integers.</summary>
        public readonly List<string> Bad = new();
        public readonly List<string> Repeated = new();
        public int BadCount;
        public int RepeatedCount;
        /// <summary>Keys left out because the game does not use them (a file past the size cap only).</summary>
        public int OtherCount;
    }

    /// <summary>
    /// Reads the file's one object in chunks, in a single pass: integer values are kept, others dropped and
    /// counted. With <paramref name="keep"/>, only those keys are kept and the rest only counted.
    /// </summary>
    /// <exception cref="JsonException">The file is not one JSON object.</exception>
    private void Parse(Stream stream, IReadOnlySet<string>? keep, ReadResult read)
    {
        // Names seen once, to tell a repeated key; past the cap only the kept ones are remembered.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        var badNames = keep is null ? new HashSet<string>(StringComparer.Ordinal) : null;
        (string Key, byte[] Utf8)[]? kept = null;
        if (keep is not null)
        {
            kept = new (string, byte[])[keep.Count];
            int k = 0;
            foreach (var key in keep) kept[k++] = (key, System.Text.Encoding.UTF8.GetBytes(key));
        }
        var buffer = new byte[64 * 1024];
        int filled = 0;
        bool final = false;
        // A deep value costs only its own key: nesting is allowed as deep as the file goes.
        var state = new JsonReaderState(new JsonReaderOptions { MaxDepth = int.MaxValue });
        int depth = 0;
        bool started = false, atStart = true;
        string? name = null;
        while (true)
        {
            while (!final && filled < buffer.Length)
            {
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) final = true;
                filled += n;
            }
            // A hand-edited file may begin with the UTF-8 byte order mark, which the reader does not take.
            int start = atStart && filled >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            atStart = false;
            var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), final, state);
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (!started)
                {
                    if (token != JsonTokenType.StartObject) throw new JsonException("the file holds no object");
                    started = true;
                    depth = 1;
                    continue;
                }
                if (depth == 1 && token == JsonTokenType.PropertyName)
                {
                    name = kept is null ? reader.GetString()! : KeptName(ref reader, kept);
                    continue;
                }
                if (depth == 1 && name is not null)
                {
                    Value(name, reader, token);
                    name = null;
                }
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) depth++;
                else if (token is JsonTokenType.EndObject or JsonTokenType.EndArray) depth--;
            }
            if (final) break;
            int consumed = start + (int)reader.BytesConsumed;
            state = reader.CurrentState;
            // A token longer than the buffer: the buffer grows until it holds it.
            if (consumed == 0 && filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
            filled -= consumed;
        }
        if (!started || depth != 0) throw new JsonException("the file ends inside its object");

        void Value(string key, Utf8JsonReader reader, JsonTokenType token)
        {
            if (ReferenceEquals(key, Unkept))
            {
                read.OtherCount++;
                return;
            }
            if (!seen.Add(key) && repeated.Add(key) && read.Repeated.Count < NamedKeys) read.Repeated.Add(key);
            read.RepeatedCount = repeated.Count;
            if (token == JsonTokenType.Number && reader.TryGetInt32(out int v))
            {
                _values[key] = v;
                return;
            }
            // A key first read good and later bad loses its value too: the last one written is the one that counts.
            _values.Remove(key);
            if (badNames is not null && !badNames.Add(key)) return;
            read.BadCount++;
            if (read.Bad.Count < NamedKeys) read.Bad.Add(key);
        }
    }

    /// <summary>The kept key the reader's property name spells, or <see cref="Unkept"/>: the other names of a huge file are never made into strings.</summary>
    private static string KeptName(ref Utf8JsonReader reader, (string Key, byte[] Utf8)[] kept)
    {
        foreach (var (key, utf8) in kept)
            if (reader.ValueTextEquals(utf8)) return key;
        return Unkept;
    }

    /// <summary>Moves a file that cannot be used aside and starts empty; leaves it in place when it cannot move.</summary>
    private void Discard(string path, string why)
    {
        var aside = RegularFile.SetAside(path, copy: false, out var fault);
        if (aside is null) Refuse(path, $"{why} and cannot be set aside ({fault})");
        else _log.Error($"Preference file '{path}' {why}; kept as '{aside}', starting empty");
    }

    private void Refuse(string path, string why)
    {
        NotSavedReason = "the saved progress cannot be set aside";
        _log.Error($"Preference file '{path}' {why}; it is left untouched, and this run keeps its values in memory and writes nothing to it");
    }

    /// <summary>The first few names, then how many more there are.</summary>
    private static string Quoted(List<string> first, int count)
        => "'" + string.Join("', '", first) + "'" + (count > first.Count ? $" and {count - first.Count} more" : "");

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
