namespace CityCab.Engine.Storage;

/// <summary>
/// The per-user folder of saved progress and the log. One copy of the game holds it at a time: two copies on
/// one folder would each overwrite the other's progress with their own.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = "citycab.lock";

    /// <summary>Creates the folder if needed; null when it stands, else why it cannot be made.</summary>
    public static string? Create(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Takes the folder's exclusive lock, held until the stream is disposed or the process ends (however it ends).
    /// Null with <paramref name="inUse"/> when another copy holds it, or with <paramref name="fault"/> when the
    /// folder cannot take a lock file at all.
    /// </summary>
    public static FileStream? Lock(string path, out bool inUse, out string? fault)
    {
        inUse = false;
        fault = null;
        try
        {
            return new FileStream(Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            inUse = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fault = ex.Message;
        }
        return null;
    }

    // Unix reports the held lock as EWOULDBLOCK (11 on Linux, 35 on macOS); Windows as a sharing or lock violation.
    private static bool IsSharingViolation(IOException ex)
        => OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35;
}
