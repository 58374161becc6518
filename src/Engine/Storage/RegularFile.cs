using System.Globalization;

namespace CityCab.Engine.Storage;

/// <summary>
/// Opens only regular files: a FIFO, a device, a folder or a symbolic link where the game keeps or reads a
/// file would block it, feed it without end, or make it write into someone else's file.
/// </summary>
public static class RegularFile
{
    /// <summary>The fault <see cref="Read"/> gives for a file that is not there.</summary>
    public const string MissingFault = "does not exist";

    /// <summary>Aside names tried before a file is left where it is.</summary>
    private const int AsideNames = 10;

    /// <summary>
    /// Opens a file of the data folder to append to, created if missing. Whatever else stands at the path (a
    /// symbolic link, a FIFO, a folder) is renamed aside, the link itself and never its target, and a new
    /// file begins: <paramref name="aside"/> then names where it went. A device is never moved: it is refused.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened, or what stands there cannot be set aside.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static FileStream OpenAppend(string path, out string? aside)
    {
        aside = null;
        var stream = UnixFiles.OpenRegular(path, append: true, out var found);
        if (stream is not null) return stream;
        aside = SetAside(path, copy: false, out var fault)
            ?? throw new IOException($"'{path}' is {Describe(found)} and cannot be set aside ({fault})");
        return UnixFiles.OpenRegular(path, append: true, out found)
            ?? throw new IOException($"'{path}' is {Describe(found)} again after it was set aside");
    }

    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/>, or null with why it cannot be read
    /// ("is a folder, not a file", "is not a regular file", "does not exist", "is larger than ...",
    /// "cannot be read: ...") to follow the file's name in a message.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? fault)
    {
        fault = null;
        try
        {
            using var stream = UnixFiles.OpenRegular(path, append: false, out var found);
            if (stream is null)
            {
                fault = found == FileKind.Directory ? "is a folder, not a file" : "is not a regular file";
                return null;
            }
            long length = stream.Length;
            if (length > maxBytes)
            {
                fault = $"is larger than {Size(maxBytes)} ({Size(length)})";
                return null;
            }
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException)
        {
            fault = MissingFault;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fault = $"cannot be read: {ex.Message}";
        }
        return null;
    }

    /// <summary>What stands at the path when it is not a regular file or missing, as a phrase; else null.</summary>
    public static string? NotRegular(string path) => UnixFiles.KindOf(path) switch
    {
        FileKind.Directory => "is a folder, not a file",
        FileKind.Other => "is not a regular file",
        _ => null,
    };

    /// <summary>Whether something other than a regular file stands at the path itself (a link, a FIFO, a folder).</summary>
    public static bool IsTakenByOther(string path) => UnixFiles.EntryKindOf(path) is not (FileKind.Missing or FileKind.Regular);

    /// <summary>
    /// Moves (or copies) a file that cannot be used to "NAME.corrupt-TIME", or a free name beside it; the aside
    /// name, or null with the last failure when every name is taken or the move is refused.
    /// </summary>
    public static string? SetAside(string path, bool copy, out string fault)
    {
        // A device node is never moved, wherever it stands (the system's own, when the path leads there).
        if (UnixFiles.IsDevice(path))
        {
            fault = "it is a device";
            return null;
        }
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        fault = "every aside name is taken";
        for (int i = 0; i < AsideNames; i++)
        {
            var aside = i == 0 ? stem : $"{stem}-{i}";
            if (UnixFiles.EntryKindOf(aside) != FileKind.Missing) continue;
            try
            {
                // A link is renamed itself, whatever it points at.
                if (copy) File.Copy(path, aside, overwrite: false);
                else if (UnixFiles.EntryKindOf(path) == FileKind.Directory) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { fault = ex.Message; }
        }
        return null;
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        _ => "not a regular file",
    };

    /// <summary>A size as a message gives it: bytes, or MiB from one on.</summary>
    public static string Size(long bytes) => bytes >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1 << 20):0.#} MiB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes:N0} bytes");
}
