using System.Text;
using CityCab.Engine.Logging;
using CityCab.Engine.Storage;

namespace CityCab.Platform.Analytics;

/// <summary>
/// Appends lines to a file off the main thread: they are buffered, written every few seconds and when the file
/// is disposed; past <see cref="MaxBytes"/> the file is moved aside to a ".1" copy (replacing the older one).
/// </summary>
internal sealed class AnalyticsFile : IDisposable
{
    public const long MaxBytes = 1 << 20;
    // Lines that pile up while the disk refuses them are dropped past this, oldest first kept.
    private const int MaxPendingChars = 1 << 20;

    private readonly object _pendingGate = new();
    private readonly object _fileGate = new();
    private readonly StringBuilder _pending = new();
    private readonly Timer _timer;
    private readonly long _maxBytes;

    /// <param name="log">Told, here on the caller's thread, when what stood at the path was not a regular file and was set aside.</param>
    public AnalyticsFile(string path, TimeSpan interval, long maxBytes = MaxBytes, Log? log = null)
    {
        Path = path;
        _maxBytes = maxBytes;
        try
        {
            string? aside = null;
            if (RegularFile.IsTakenByOther(path)) RegularFile.OpenAppend(path, out aside).Dispose();
            if (aside is not null) log?.Error($"Analytics file '{path}' was not a regular file; kept as '{aside}', starting a new one");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _timer = new Timer(static state => ((AnalyticsFile)state!).Flush(), this, interval, interval);
    }

    public string Path { get; }

    public void Append(string line)
    {
        lock (_pendingGate)
        {
            if (_pending.Length + line.Length < MaxPendingChars) _pending.Append(line).Append('\n');
        }
    }

    public void Flush()
    {
        string text;
        lock (_pendingGate)
        {
            if (_pending.Length == 0) return;
            text = _pending.ToString();
            _pending.Clear();
        }
        lock (_fileGate)
        {
            try
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                // Never through a link or into a FIFO: what stands there instead is set aside and a new file begins.
                var file = RegularFile.OpenAppend(Path, out _);
                if (file.Length > 0 && file.Length + bytes.Length > _maxBytes)
                {
                    file.Dispose();
                    File.Move(Path, Path + ".1", overwrite: true);
                    file = RegularFile.OpenAppend(Path, out _);
                }
                using (file) file.Write(bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }
}
