using System.Globalization;

namespace CityCab.Engine.Automation;

/// <summary>One command line of a script.</summary>
public sealed record ScriptLine(int Number, string Command, string[] Args);

/// <summary>A parsed script; <see cref="Quits"/> tells whether it ends the run by itself.</summary>
public sealed record Script(IReadOnlyList<ScriptLine> Lines)
{
    public bool Quits
    {
        get
        {
            for (int i = 0; i < Lines.Count; i++) if (Lines[i].Command == "quit") return true;
            return false;
        }
    }
}

/// <summary>Every bad line of a script, each with its line number.</summary>
public sealed class ScriptFormatException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Reads a timed input script: one command a line, '#' starts a comment. The whole script is checked before
/// anything runs, so a typo at the end never wastes a long run.
/// </summary>
public static class ScriptParser
{
    private static readonly string[] BuiltIns = ["wait", "frames", "tap", "press", "hold", "click", "screenshot", "quit"];

    public static bool IsBuiltIn(string name) => Array.IndexOf(BuiltIns, name.ToLowerInvariant()) >= 0;

    public static Script ParseFile(string path) => Parse(File.ReadAllText(path));

    public static Script Parse(string text)
    {
        var lines = new List<ScriptLine>();
        var problems = new List<string>();
        var raw = text.Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            var line = raw[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var command = parts[0].ToLowerInvariant();
            var args = parts[1..];
            var problem = Check(command, args);
            if (problem is null) lines.Add(new ScriptLine(i + 1, command, args));
            else problems.Add($"line {i + 1}: {problem}");
        }
        if (problems.Count > 0) throw new ScriptFormatException(problems);
        return new Script(lines);
    }

    private static string? Check(string command, string[] args)
    {
        switch (command)
        {
            case "wait": return Count(command, args, 1) ?? Seconds(args[0]);
            case "frames": return Count(command, args, 1) ?? (int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : $"'{args[0]}' is not a frame count");
            case "tap": return Count(command, args, 1);
            case "press": return Count(command, args, 1) ?? KeyProblem(args[0]);
            case "hold": return Count(command, args, 2) ?? KeyProblem(args[0]) ?? Seconds(args[1]);
            case "click": return Count(command, args, 2) ?? Number(args[0]) ?? Number(args[1]);
            case "screenshot": return Count(command, args, 1);
            case "quit": return Count(command, args, 0);
        }
        if (ScriptCommands.TryGet(command, out int expected, out _)) return Count(command, args, expected);
        return $"unknown command '{command}'";
    }

    private static string? Count(string command, string[] args, int expected)
        => args.Length == expected ? null : $"'{command}' takes {expected} argument{(expected == 1 ? "" : "s")}, got {args.Length}";

    private static string? Seconds(string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0 ? null : $"'{s}' is not a number of seconds";

    private static string? Number(string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? null : $"'{s}' is not a number";

    private static string? KeyProblem(string s) => TryKey(s, out _) ? null : $"unknown key '{s}'";

    /// <summary>A key by its name, ignoring case; numbers and "None" are not key names.</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }

    internal static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
