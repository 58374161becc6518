using System.Numerics;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;

namespace CityCab.Engine.Automation;

// Small tolerance so that 60 frames of 1/60 s count as one second despite float rounding.
internal static class StepTime
{
    public const float Epsilon = 1e-4f;
}

/// <summary>Lets time pass.</summary>
public sealed class WaitStep(float seconds) : IScriptStep
{
    // Summed in double: a long wait of 1/60 s frames would drift in single precision.
    private double _elapsed;

    public bool Advance(ScriptContext context)
    {
        if (_elapsed >= seconds - StepTime.Epsilon) return true;
        _elapsed += context.DeltaSeconds;
        return false;
    }
}

/// <summary>Lets a number of frames pass.</summary>
public sealed class FramesStep(int frames) : IScriptStep
{
    private int _done;

    public bool Advance(ScriptContext context) => _done++ >= frames;
}

/// <summary>Presses the pointer at a pixel on one frame and releases it on the next.</summary>
public class ClickStep(Vector2 pixel) : IScriptStep
{
    private int _frame;

    protected Vector2 Pixel { get; set; } = pixel;

    public bool Advance(ScriptContext context)
    {
        switch (_frame++)
        {
            case 0:
                if (!Prepare(context)) return true;
                context.Runtime.Input.SetPointer(Pixel, true);
                return false;
            case 1:
                context.Runtime.Input.SetPointer(Pixel, false);
                return false;
            default:
                return true;
        }
    }

    /// <summary>Chooses the pixel just before the press; false cancels the click.</summary>
    protected virtual bool Prepare(ScriptContext context) => true;
}

/// <summary>Taps the active, enabled button of the named object at its centre.</summary>
public sealed class TapStep(string name) : ClickStep(Vector2.Zero)
{
    protected override bool Prepare(ScriptContext context)
    {
        var runtime = context.Runtime;
        var button = FindButton(runtime.Scenes.Active) ?? FindButton(runtime.Scenes.Persistent);
        if (button is null)
        {
            context.Error($"no active, enabled button on an object named '{name}'");
            return false;
        }
        Pixel = runtime.Ui.UiToScreen(button.Rect.Center);
        var top = runtime.Ui.ButtonAt(Pixel);
        if (top != button) context.Error($"the button of '{name}' is covered by '{top?.Entity.Name}'");
        return true;
    }

    private UiButton? FindButton(Scene scene)
    {
        var list = scene.Entities;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Name != name || !e.ActiveInHierarchy) continue;
            var b = e.GetComponent<UiButton>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }
}

/// <summary>Holds a key down for a time (one frame for a press), then releases it for a frame.</summary>
public sealed class HoldStep(Key key, float seconds, bool singleFrame = false) : IScriptStep
{
    private double _elapsed;
    private int _frames;
    private bool _released;

    public bool Advance(ScriptContext context)
    {
        var input = context.Runtime.Input;
        bool holding = singleFrame ? _frames == 0 : _elapsed < seconds - StepTime.Epsilon;
        if (holding)
        {
            input.SetKey(key, true);
            _elapsed += context.DeltaSeconds;
            _frames++;
            return false;
        }
        if (_released) return true;
        input.SetKey(key, false);
        _released = true;
        return false;
    }
}

/// <summary>Writes a screenshot of the coming frame; without a window it is skipped with a note in the log.</summary>
public sealed class ScreenshotStep(string path) : IScriptStep
{
    private bool _requested;

    public bool Advance(ScriptContext context)
    {
        if (_requested) return true;
        _requested = true;
        if (context.Screenshot is null)
        {
            context.Runtime.Log.Info($"script line {context.Line}: screenshot '{path}' skipped (headless)");
            return true;
        }
        // The frame is drawn and captured before the next step changes anything.
        context.Screenshot(path);
        return false;
    }
}

/// <summary>Ends the run after the current frame.</summary>
public sealed class QuitStep : IScriptStep
{
    public bool Advance(ScriptContext context)
    {
        context.Runtime.App.Quit();
        return true;
    }
}

/// <summary>
/// Waits until a condition holds, for commands the game registers ("until arrived"); gives up after a
/// time-out with an error in the log, so a stuck run still ends.
/// </summary>
public sealed class WaitUntilStep(Func<bool> done, float timeoutSeconds, Func<string> what) : IScriptStep
{
    private float _elapsed;

    public WaitUntilStep(Func<bool> done, float timeoutSeconds, string what) : this(done, timeoutSeconds, () => what) { }

    public bool Advance(ScriptContext context)
    {
        if (done()) return true;
        if (_elapsed >= timeoutSeconds)
        {
            context.Error($"timed out after {timeoutSeconds:0.#} s waiting until {what()}");
            return true;
        }
        _elapsed += context.DeltaSeconds;
        return false;
    }
}
