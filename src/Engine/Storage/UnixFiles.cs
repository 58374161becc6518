using System.Runtime.InteropServices;

namespace CityCab.Engine;

/// <summary>What stands at a path, told without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The two file-system calls .NET does not offer: the type of a file without opening it (opening a FIFO
/// blocks until a writer comes) and a flush of a folder, so a rename inside it survives a power cut.
/// Both are Linux calls; elsewhere the answers fall back to what .NET can tell.
/// </summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int ENOENT = 2, ENOTDIR = 20;
    private const int ORdOnly = 0, OCloexec = 0x80000;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;

    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    int type = BitConverter.ToUInt16(buffer, StatxModeOffset) & SIfMt;
                    return type switch { SIfReg => FileKind.Regular, SIfDir => FileKind.Directory, _ => FileKind.Other };
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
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

    [DllImport("libc")]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
