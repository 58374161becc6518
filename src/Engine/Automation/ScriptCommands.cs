namespace CityCab.Engine.Automation;

/// <summary>
/// Commands the game adds to the script language (the city's "drive-to"). A registered command is checked
/// for its argument count when the script is read; its step is created when the script reaches it.
/// </summary>
public static class ScriptCommands
{
    private static readonly Dictionary<string, (int ArgCount, Func<Runtime, string[], IScriptStep> Create)> Registered = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, int argCount, Func<Runtime, string[], IScriptStep> create)
    {
        if (ScriptParser.IsBuiltIn(name)) throw new ArgumentException($"'{name}' is a built-in script command", nameof(name));
        lock (Registered) Registered[name] = (argCount, create);
    }

    public static bool TryGet(string name, out int argCount, out Func<Runtime, string[], IScriptStep>? create)
    {
        lock (Registered)
        {
            if (Registered.TryGetValue(name, out var entry)) { argCount = entry.ArgCount; create = entry.Create; return true; }
        }
        argCount = 0;
        create = null;
        return false;
    }
}
