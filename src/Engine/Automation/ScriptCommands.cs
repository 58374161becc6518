namespace CityCab.Engine.Automation;

/// <summary>
/// Commands the game adds to the script language (the city's "drive-to"). A registered command is checked
/// for its argument count (and by its own check, when it has one) when the script is read; its step is
/// created when the script reaches it.
/// </summary>
public static class ScriptCommands
{
    private sealed record Entry(int MinArgs, int MaxArgs, Func<string[], string?>? Check, Func<Runtime, string[], IScriptStep> Create);

    private static readonly Dictionary<string, Entry> Registered = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, int argCount, Func<Runtime, string[], IScriptStep> create)
        => Register(name, argCount, argCount, null, create);

    /// <summary>
    /// A command taking <paramref name="minArgs"/> to <paramref name="maxArgs"/> arguments; <paramref name="check"/>
    /// returns what is wrong with them, or null.
    /// </summary>
    public static void Register(string name, int minArgs, int maxArgs, Func<string[], string?>? check, Func<Runtime, string[], IScriptStep> create)
    {
        if (ScriptParser.IsBuiltIn(name)) throw new ArgumentException($"'{name}' is a built-in script command", nameof(name));
        if (minArgs < 0 || maxArgs < minArgs) throw new ArgumentOutOfRangeException(nameof(maxArgs));
        lock (Registered) Registered[name] = new Entry(minArgs, maxArgs, check, create);
    }

    public static bool TryGet(string name, out Func<Runtime, string[], IScriptStep>? create)
    {
        lock (Registered)
        {
            if (Registered.TryGetValue(name, out var entry)) { create = entry.Create; return true; }
        }
        create = null;
        return false;
    }

    /// <summary>What is wrong with a registered command's arguments, or null; false when no such command is registered.</summary>
    public static bool TryCheck(string name, string[] args, out string? problem)
    {
        Entry? entry;
        lock (Registered) Registered.TryGetValue(name, out entry);
        problem = null;
        if (entry is null) return false;
        if (args.Length < entry.MinArgs || args.Length > entry.MaxArgs)
        {
            string count = entry.MinArgs == entry.MaxArgs ? $"{entry.MinArgs}" : $"{entry.MinArgs} to {entry.MaxArgs}";
            problem = $"'{name}' takes {count} argument{(entry.MaxArgs == 1 ? "" : "s")}, got {args.Length}";
            return true;
        }
        problem = entry.Check?.Invoke(args);
        return true;
    }
}
