using System.Globalization;

namespace CityCab.Desktop;

/// <summary>
/// F12's pictures: saved into the "screenshots" folder of the data folder, named by the date and time, never
/// over another file. Whatever stops the write (no data folder, a read-only folder, a full disk) becomes the
/// message the player reads instead of the path, and no half-written file is left behind.
/// </summary>
internal static class Screenshots
{
    public const string Folder = "screenshots";

    /// <summary>Writes the PNG; returns the message for the player, with <paramref name="path"/> set when it was saved.</summary>
    public static string Save(string? dataDirectory, ReadOnlySpan<byte> png, DateTime now, out string? path)
    {
        path = null;
        if (dataDirectory is null) return "Screenshot not saved: this run has no data folder";
        if (png.IsEmpty) return "Screenshot not saved: the picture could not be read from the window";
        string folder = Path.Combine(dataDirectory, Folder);
        string stem = "citycab-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            // Two in one second get "-2", "-3" ...; CreateNew never writes through an existing name.
            for (int n = 1; n <= 100; n++)
            {
                string candidate = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                FileStream file;
                try { file = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
                catch (IOException) when (File.Exists(candidate))
                {
                    continue; // taken meanwhile
                }
                try
                {
                    using (file)
                    {
                        file.Write(png);
                        file.Flush(flushToDisk: true);
                    }
                }
                catch (IOException)
                {
                    // A full disk: the part written is no picture.
                    TryDelete(candidate);
                    throw;
                }
                path = candidate;
                return "Screenshot saved: " + candidate;
            }
            return "Screenshot not saved: too many screenshots in this second";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "Screenshot not saved: " + ex.Message;
        }
    }

    /// <summary>
    /// Removes what the window library itself writes into the working folder on F12 (a picture) and Ctrl+F12 (a
    /// recording of the screen, written when it stops): the player's picture is the one in the data folder. A
    /// file of those names not written in the last few seconds is the player's own and stays.
    /// </summary>
    public static void RemoveStrays(string folder, DateTime now)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "screen*"))
            {
                if (IsStray(Path.GetFileName(file)) && now - File.GetLastWriteTime(file) < TimeSpan.FromSeconds(5)) File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // "screenshot000.png", "screenrec001.gif": the library's names, numbered in three digits.
    private static bool IsStray(string name)
        => (name.Length == 17 && name.StartsWith("screenshot", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal) && ThreeDigits(name, 10))
        || (name.Length == 16 && name.StartsWith("screenrec", StringComparison.Ordinal) && name.EndsWith(".gif", StringComparison.Ordinal) && ThreeDigits(name, 9));

    private static bool ThreeDigits(string name, int at) => char.IsAsciiDigit(name[at]) && char.IsAsciiDigit(name[at + 1]) && char.IsAsciiDigit(name[at + 2]);

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
