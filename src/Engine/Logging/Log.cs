namespace CityCab.Engine;

/// <summary>Information and error lines (and debug lines when verbose), to standard error and to a log file in the data folder.</summary>
public sealed class Log : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _console;
    private readonly object _gate = new();

    public Log(string path, bool console = true)
    {
        _console = console;
        try
        {
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (console) Console.Error.WriteLine($"[error] log file unavailable: {ex.Message}");
        }
    }

    public List<string> Errors { get; } = new();
    public List<string> Lines { get; } = new();

    /// <summary>Lines kept in memory for reports and tests; older ones drop out.</summary>
    public int KeepLines { get; set; } = 2000;

    public event Action<string>? LineWritten;

    /// <summary>Whether <see cref="Debug"/> lines are written; off, they cost nothing and never reach the file.</summary>
    public bool Verbose { get; set; }

    public void Info(string message) => Write("info", message);

    /// <summary>A diagnostic line of a label and a number, for lines a component would write every frame.</summary>
    public void Debug(string label, float value)
    {
        if (Verbose) Write("debug", label + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Error(string message)
    {
        lock (_gate) Errors.Add(message);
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
            if (_console) Console.Error.WriteLine(line);
            try { _file?.WriteLine($"{DateTime.UtcNow:O} {line}"); } catch (IOException) { }
        }
        LineWritten?.Invoke(message);
    }

    public void Dispose() => _file?.Dispose();
}
