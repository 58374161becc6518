using System.Text.Json;

namespace CityCab.Engine;

/// <summary>
/// Writes a JSON file so that a killed process never leaves it half written: a temporary file, flushed to
/// disk, then renamed over the old one, and the folder flushed so a power cut keeps the rename.
/// </summary>
public static class AtomicFile
{
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static void WriteJson<T>(string path, T value)
    {
        var temp = path + ".tmp";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, Indented);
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
