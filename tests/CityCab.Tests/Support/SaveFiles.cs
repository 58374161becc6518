using System.Runtime.InteropServices;

namespace CityCab.Tests.Support;

/// <summary>What a hostile user or a broken disk leaves where the save should be.</summary>
public enum HostileKind { Fifo, Folder, DeviceLink, OtherFileLink }

/// <summary>Files that are not what the store expects, and ways to make a save impossible to set aside.</summary>
public static class SaveFiles
{
    public static void Make(HostileKind kind, string path)
    {
        switch (kind)
        {
            case HostileKind.Fifo:
                Assert.Equal(0, mkfifo(path, 0x1B6));
                break;
            case HostileKind.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case HostileKind.DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case HostileKind.OtherFileLink:
                File.WriteAllText(OtherFile(path), OtherText);
                File.CreateSymbolicLink(path, OtherFile(path));
                break;
        }
    }

    /// <summary>What another user's file, that a link leads to, holds; it must never change.</summary>
    public const string OtherText = "someone else's file\n";

    /// <summary>Where the link of <see cref="HostileKind.OtherFileLink"/> leads.</summary>
    public static string OtherFile(string path) => path + ".elsewhere";

    /// <summary>
    /// Puts a folder at every name the store could set <paramref name="path"/> aside to during the next half
    /// minute, so nothing can be moved or copied there (unlike permissions, this holds for root too).
    /// </summary>
    public static void TakeAsideNames(string path)
    {
        var now = DateTime.UtcNow;
        for (int s = -1; s < 30; s++)
        {
            var stem = $"{path}.corrupt-{now.AddSeconds(s):yyyyMMddHHmmss}";
            for (int i = 0; i < 10; i++) Directory.CreateDirectory(i == 0 ? stem : $"{stem}-{i}");
        }
    }

    /// <summary>Aside copies the store made (the folders that only take names are left out).</summary>
    public static string[] Asides(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var pattern = Path.GetFileName(path) + ".corrupt-*";
        return Directory.GetFileSystemEntries(dir, pattern).Where(e => !Directory.Exists(e) || File.Exists(Path.Combine(e, "inside"))).ToArray();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}

/// <summary>A test of file permissions: root reads and moves every file, so it is skipped there.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (Environment.IsPrivilegedProcess) Skip = "file permissions do not bind root";
    }
}
