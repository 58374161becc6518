using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace CityCab.Engine.Storage;

/// <summary>
/// Writes a JSON file so that a killed process never leaves it half written: a temporary file, flushed to
/// disk, then renamed over the old one, and the folder flushed so a power cut keeps the rename.
/// </summary>
public static class AtomicFile
{
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static void WriteJson<T>(string path, T value) => WriteBytes(path, JsonSerializer.SerializeToUtf8Bytes(value, Indented));

    /// <summary>Like <see cref="WriteJson{T}(string, T)"/>, with a serializer made at build time (no warm-up on the first write).</summary>
    public static void WriteJson<T>(string path, T value, JsonTypeInfo<T> type) => WriteBytes(path, JsonSerializer.SerializeToUtf8Bytes(value, type));

    /// <summary>Writes what <paramref name="write"/> puts in the stream, into place only once it is whole.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static void Write(string path, Action<Stream> write)
    {
        // A name of this process's own, so no file of the player's beside the path is touched.
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        File.Delete(temp);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            // A rename replaces whatever stands at the path (a link, a FIFO) and never opens it.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        UnixFiles.FlushDirectory(dir);
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Always a new file: whatever stands at the temporary name (even a FIFO) is removed, never opened.
        File.Delete(temp);
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        UnixFiles.FlushDirectory(dir);
    }
}
