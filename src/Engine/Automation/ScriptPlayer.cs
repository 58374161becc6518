/*
 * Plays a script as a walk down its flat list of lines, turning each line into a step and
 * advancing that step once per call. A step that returns false keeps the walk on its line until
 * the next frame; one that returns true lets the next line start within the same call. Arguments
 * are parsed unguarded here because ScriptParser has already checked them.
 */
using System.Numerics;

namespace CityCab.Engine.Automation;

/// <summary>
/// Plays a parsed script against a runtime: call <see cref="BeforeFrame"/> after the backend has read the
/// real devices and before <see cref="Runtime.Tick"/>, so the script's input wins for that frame.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly Script _script;
    private int _index;
    private IScriptStep? _current;

    public ScriptPlayer(Script script, Runtime runtime)
    {
        _script = script;
        Context = new ScriptContext(runtime);
    }

    public ScriptContext Context { get; }
    /// <summary>
    /// True at once for an empty script; a lone press finishes on the third call: key down, key up,
    /// done.
    /// </summary>
    public bool Finished => _index >= _script.Lines.Count;

    public void BeforeFrame(float deltaSeconds)
    {
        Context.DeltaSeconds = deltaSeconds;
        while (_index < _script.Lines.Count)
        {
            var line = _script.Lines[_index];
            Context.Line = line.Number;
            // Created once per line, so the step keeps its elapsed time between frames; null means
            // the error was reported and the line is skipped.
            _current ??= Create(line);
            if (_current is not null && !_current.Advance(Context)) return;
            _current = null;
            _index++;
        }
    }

    private IScriptStep? Create(ScriptLine line)
    {
        var a = line.Args;
        switch (line.Command)
        {
            case "wait": return new WaitStep(ScriptParser.ParseFloat(a[0]));
            case "frames": return new FramesStep(int.Parse(a[0], System.Globalization.CultureInfo.InvariantCulture));
            case "tap": return new TapStep(a[0]);
            // The 0 seconds play no part: singleFrame holds by frame count.
            case "press": ScriptParser.TryKey(a[0], out var pressed); return new HoldStep(pressed, 0, singleFrame: true);
            case "hold": ScriptParser.TryKey(a[0], out var held); return new HoldStep(held, ScriptParser.ParseFloat(a[1]));
            case "click": return new ClickStep(new Vector2(ScriptParser.ParseFloat(a[0]), ScriptParser.ParseFloat(a[1])));
            case "screenshot": return new ScreenshotStep(a[0]);
            case "quit": return new QuitStep();
        }
        if (!ScriptCommands.TryGet(line.Command, out var create) || create is null)
        {
            Context.Error($"command '{line.Command}' is no longer registered");
            return null;
        }
        // A throwing factory costs only its own line; the script goes on.
        try { return create(Context.Runtime, a); }
        catch (Exception ex)
        {
            Context.Error($"'{line.Command}' could not start: {ex.Message}");
            return null;
        }
    }
}
