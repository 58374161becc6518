using System.Globalization;
using CityCab.Engine.Input;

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

/// <summary>The bad lines of a script, each with its line number (the first ones, then how many more).</summary>
public sealed class ScriptFormatException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Reads a timed input script: one command a line, '#' starts a comment, and <c>repeat N</c> … <c>end</c> runs
/// the lines between N times (blocks may nest). The whole script is checked before anything runs, so a typo
/// at the end never wastes a long run.
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest a wait or a hold may last: a day of game time, so a typo cannot hang a run.</summary>
    public const float MaxSeconds = 24 * 60 * 60;

    /// <summary>A day of frames at 60 a second.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;

    /// <summary>The most times a <c>repeat</c> block runs.</summary>
    public const int MaxRepeat = 10_000;

    /// <summary>The most steps a script may come to once its repeats are unrolled.</summary>
    public const int MaxSteps = 1_000_000;

    /// <summary>The largest script file read; a larger one is refused unread.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>Bad lines reported one by one; the rest are counted.</summary>
    public const int ShownProblems = 20;

    private static readonly string[] BuiltIns = ["wait", "frames", "tap", "press", "hold", "click", "screenshot", "quit", "repeat", "end"];

    public static bool IsBuiltIn(string name) => Array.IndexOf(BuiltIns, name.ToLowerInvariant()) >= 0;

    public static Script Parse(string text)
    {
        var lines = new List<ScriptLine>();
        var problems = new List<string>();
        int problemCount = 0;
        // Open repeat blocks: where their body starts in the lines, how often it runs, and its line.
        var open = new Stack<(int Start, int Times, int Line)>();
        bool tooLong = false;
        void Problem(string message)
        {
            if (++problemCount <= ShownProblems) problems.Add(message);
        }
        // Line by line, so a long script that stops at the step cap is never split whole.
        int next = 0;
        for (int i = 0; next <= text.Length; i++)
        {
            int newline = text.IndexOf('\n', next);
            var line = newline < 0 ? text[next..] : text[next..newline];
            next = newline < 0 ? text.Length + 1 : newline + 1;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var command = parts[0].ToLowerInvariant();
            var args = parts[1..];
            var problem = Check(command, args);
            if (problem is not null)
            {
                Problem($"line {i + 1}: {problem}");
            }
            else if (command == "repeat")
            {
                open.Push((lines.Count, int.Parse(args[0], CultureInfo.InvariantCulture), i + 1));
            }
            else if (command != "end")
            {
                // Every step counts, in a block or not: a flat file of a million lines is as long as a repeat.
                if (lines.Count >= MaxSteps) tooLong = true;
                else lines.Add(new ScriptLine(i + 1, command, args));
            }
            else if (open.Count == 0)
            {
                Problem($"line {i + 1}: 'end' without a 'repeat'");
            }
            else
            {
                tooLong = !Unroll(lines, open.Pop());
            }
            if (tooLong) break;
        }
        if (tooLong) Problem($"the script comes to more than {MaxSteps} steps once its repeats are unrolled");
        else foreach (var (_, _, line) in open) Problem($"line {line}: 'repeat' without an 'end'");
        if (problemCount > ShownProblems) problems.Add($"and {problemCount - ShownProblems} more bad lines");
        if (problemCount > 0) throw new ScriptFormatException(problems);
        return new Script(lines);
    }

    /// <summary>Appends the block's body until it has run its times; false when that would pass <see cref="MaxSteps"/>.</summary>
    // Unrolled here, so playing a script stays a walk down a flat list.
    private static bool Unroll(List<ScriptLine> lines, (int Start, int Times, int Line) block)
    {
        int body = lines.Count - block.Start;
        if ((long)body * block.Times + block.Start > MaxSteps) return false;
        for (int n = 1; n < block.Times; n++)
        {
            for (int k = 0; k < body; k++) lines.Add(lines[block.Start + k]);
        }
        return true;
    }

    private static string? Check(string command, string[] args)
    {
        switch (command)
        {
            case "wait": return Count(command, args, 1) ?? Seconds(args[0]);
            case "frames": return Count(command, args, 1) ?? FrameCount(args[0]);
            case "tap": return Count(command, args, 1);
            case "press": return Count(command, args, 1) ?? KeyProblem(args[0]);
            case "hold": return Count(command, args, 2) ?? KeyProblem(args[0]) ?? Seconds(args[1]);
            case "click": return Count(command, args, 2) ?? Number(args[0]) ?? Number(args[1]);
            case "screenshot": return Count(command, args, 1);
            case "quit": return Count(command, args, 0);
            case "repeat": return Count(command, args, 1) ?? RepeatCount(args[0]);
            case "end": return Count(command, args, 0);
        }
        if (ScriptCommands.TryCheck(command, args, out var problem)) return problem;
        return $"unknown command '{command}'";
    }

    private static string? Count(string command, string[] args, int expected)
        => args.Length == expected ? null : $"'{command}' takes {expected} argument{(expected == 1 ? "" : "s")}, got {args.Length}";

    private static string? Seconds(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return $"'{s}' is not a number of seconds";
        if (v <= 0) return $"'{s}' seconds: the time must be above 0";
        return v > MaxSeconds ? $"'{s}' seconds is more than a step may last ({MaxSeconds:0} s)" : null;
    }

    private static string? FrameCount(string s)
    {
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return $"'{s}' is not a frame count";
        if (n <= 0) return $"'{s}' frames: the count must be above 0";
        return n > MaxFrames ? $"'{s}' frames is more than a step may last ({MaxFrames} frames)" : null;
    }

    private static string? RepeatCount(string s)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return $"'{s}' is not a repeat count (1 to {MaxRepeat})";
        return n > MaxRepeat ? $"'{s}' is more repeats than a block may have ({MaxRepeat})" : null;
    }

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
