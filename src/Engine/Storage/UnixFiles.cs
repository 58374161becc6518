using System.Runtime.InteropServices;

namespace CityCab.Engine.Storage;

/// <summary>What stands at a path, told without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The file-system calls .NET does not offer: the type of a file without opening it (opening a FIFO
/// blocks until a writer comes), an open that neither follows a symbolic link nor waits on a FIFO, and a
/// flush of a folder, so a rename inside it survives a power cut. All are Linux calls; elsewhere the
/// answers fall back to what .NET can tell.
/// </summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EISDIR = 21, ELOOP = 40;
    private const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloexec = 0x80000;
    private const int AtEmptyPath = 0x1000, AtSymlinkNoFollow = 0x100;
    private const uint NewFileMode = 0x1B6; // rw-rw-rw-, less the umask
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfChr = 0x2000, SIfBlk = 0x6000;

    // The flag differs between the processor families Linux runs on.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    /// <summary>What the path leads to, following symbolic links.</summary>
    public static FileKind KindOf(string path) => KindOf(path, followLinks: true);

    /// <summary>What stands at the path itself: a symbolic link counts as <see cref="FileKind.Other"/>.</summary>
    public static FileKind EntryKindOf(string path) => KindOf(path, followLinks: false);

    private static FileKind KindOf(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) == 0) return TypeOf(buffer);
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
        }
        if (!followLinks && new FileInfo(path).LinkTarget is not null) return FileKind.Other;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Whether the path itself (not a link's target) is a device node, which is never moved.</summary>
    public static bool IsDevice(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var buffer = new byte[StatxSize];
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return false;
            int type = BitConverter.ToUInt16(buffer, StatxModeOffset) & SIfMt;
            return type is SIfChr or SIfBlk;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }

    private static FileKind TypeOf(byte[] statxBuffer)
    {
        int type = BitConverter.ToUInt16(statxBuffer, StatxModeOffset) & SIfMt;
        return type switch { SIfReg => FileKind.Regular, SIfDir => FileKind.Directory, _ => FileKind.Other };
    }

    /// <summary>
    /// Opens a regular file without waiting on a FIFO: for reading (following links), or for appending, created
    /// if missing and never through a symbolic link. Null with what stands there when it is not a regular file
    /// (a link counts as <see cref="FileKind.Other"/>); an <see cref="IOException"/> for any other failure.
    /// </summary>
    public static FileStream? OpenRegular(string path, bool append, out FileKind found)
    {
        found = FileKind.Regular;
        if (OperatingSystem.IsLinux())
        {
            try { return OpenRegularLinux(path, append, out found); }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
        }
        found = append ? EntryKindOf(path) : KindOf(path);
        if (found is not (FileKind.Regular or FileKind.Missing)) return null;
        if (!append && found == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        found = FileKind.Regular;
        return append
            ? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    private static FileStream? OpenRegularLinux(string path, bool append, out FileKind found)
    {
        found = FileKind.Regular;
        int flags = append ? OWrOnly | OAppend | OCreat | ONoFollow : ORdOnly;
        int fd = open(path, flags | ONonBlock | OCloexec, NewFileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case ELOOP when append: found = FileKind.Other; return null;
                case ENXIO: found = FileKind.Other; return null; // a FIFO no one reads
                case EISDIR: found = FileKind.Directory; return null;
                case ENOENT or ENOTDIR: throw new FileNotFoundException($"Could not find file '{path}'.", path);
                case EACCES or EPERM: throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                default: throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);
            }
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[StatxSize];
        found = statx(fd, "", AtEmptyPath, StatxType, buffer) == 0 ? TypeOf(buffer) : FileKind.Other;
        if (found != FileKind.Regular)
        {
            handle.Dispose();
            return null;
        }
        // The file stays non-blocking, which changes nothing for a regular file. Appends land at the end
        // whatever offset the stream keeps, since the file was opened to append.
        return new FileStream(handle, append ? FileAccess.Write : FileAccess.Read, bufferSize: 0);
    }

    /// <summary>Flushes a folder's entries to disk where the system allows; a failure changes nothing.</summary>
    public static void FlushDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(directory, ORdOnly | OCloexec);
            if (fd < 0) return;
            // A folder that cannot be flushed keeps the rename in the cache only; nothing better can be done.
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags, uint mode);

    [DllImport("libc")]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
