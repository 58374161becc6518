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
    /// Removes the window library's own picture of F12 press number <paramref name="index"/> (from 0), which it
    /// writes into the working folder: the player's picture is the one in the data folder. A file of that name
    /// not written in the last few seconds is the player's own and stays.
    /// </summary>
    public static void RemoveStray(string folder, int index, DateTime now)
    {
        var stray = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"screenshot{index:000}.png"));
        try
        {
            if (File.Exists(stray) && now - File.GetLastWriteTime(stray) < TimeSpan.FromSeconds(5)) File.Delete(stray);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
