using CityCab.Engine.Objects;
using CityCab.Engine.Storage;

namespace CityCab.Engine.Logging;

/// <summary>
/// Information and error lines (and debug lines when verbose) to a log file in the data folder; standard error
/// gets the warnings and errors, and every line when verbose. Writing the log never fails the game: a full disk or a lost file
/// only loses lines of the file.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _console;
    private readonly object _gate = new();

    /// <param name="path">The log file, or null for no file. A symbolic link or anything but a regular file there is set aside and a new log begins.</param>
    public Log(string? path, bool console = true)
    {
        _console = console;
        if (path is null) return;
        string? aside = null;
        try
        {
            _file = new StreamWriter(RegularFile.OpenAppend(path, out aside)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (console) Console.Error.WriteLine($"[error] log file unavailable: {ex.Message}");
        }
        if (aside is not null) Error($"Log file '{path}' was not a regular file; kept as '{aside}', starting a new log");
    }

    public List<string> Errors { get; } = new();

    /// <summary>Every error logged this run, including those that dropped out of <see cref="Errors"/>.</summary>
    public int ErrorCount { get; private set; }

    public List<string> Lines { get; } = new();

    /// <summary>Lines and errors kept in memory for reports and tests; older ones drop out.</summary>
    public int KeepLines { get; set; } = 2000;

    public event Action<string>? LineWritten;

    /// <summary>
    /// Whether <see cref="Debug"/> lines are written and information lines reach the console; off, debug lines cost
    /// nothing and never reach the file, and the console shows only errors.
    /// </summary>
    public bool Verbose { get; set; }

    public void Info(string message) => Write("info", message);

    /// <summary>A line the player should see even without --verbose, which is not a fault of the run.</summary>
    public void Warn(string message) => Write("warning", message);

    /// <summary>A diagnostic line of a label and a number, for lines a component would write every frame.</summary>
    public void Debug(string label, float value)
    {
        if (Verbose) Write("debug", label + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Error(string message)
    {
        lock (_gate)
        {
            Errors.Add(message);
            ErrorCount++;
            if (Errors.Count > KeepLines) Errors.RemoveRange(0, Errors.Count - KeepLines);
        }
        Write("error", message);
    }

    /// <summary>A fault in a component callback: that step stops, the game goes on.</summary>
    public void Fault(Component c, string step, Exception ex)
        => Error($"{c.GetType().Name} on '{c.Entity?.Name}' failed in {step}: {ex.GetType().Name}: {ex.Message}");

    private void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        lock (_gate)
        {
            Lines.Add(message);
            if (Lines.Count > KeepLines) Lines.RemoveRange(0, Lines.Count - KeepLines);
            if (_console && (Verbose || level != "info")) Console.Error.WriteLine(line);
            try { _file?.WriteLine($"{DateTime.UtcNow:O} {line}"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        }
        LineWritten?.Invoke(message);
    }

    public void Dispose()
    {
        // The last flush of a full disk throws; the handle is closed all the same.
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
