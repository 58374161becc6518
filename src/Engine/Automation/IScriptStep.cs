using CityCab.Engine.Logging;

namespace CityCab.Engine.Automation;

/// <summary>What a script step sees each frame before the frame runs.</summary>
public sealed class ScriptContext(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;
    /// <summary>Seconds the coming frame lasts.</summary>
    public float DeltaSeconds { get; set; }
    /// <summary>Writes a picture of the screen; null without a window.</summary>
    public Action<string>? Screenshot { get; set; }
    /// <summary>Line of the script the current step came from (for messages).</summary>
    public int Line { get; internal set; }

    public void Error(string message) => Runtime.Log.Error($"script line {Line}: {message}");
}

/// <summary>One command of an input script, advanced once per frame before the frame runs.</summary>
public interface IScriptStep
{
    /// <summary>Sets this frame's input; true once the step is over, and the frame then goes to the next step.</summary>
    bool Advance(ScriptContext context);
}
