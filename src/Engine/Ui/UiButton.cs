using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Ui;

/// <summary>
/// An on-screen button: a tap (press and release over it) calls its operation by name on the target
/// entity, with an optional int argument. The binding is resolved when the scene is built. A disabled
/// button (<see cref="Component.Enabled"/> false) ignores taps and draws greyed.
/// </summary>
public sealed class UiButton : UiElement
{
    private Action? _call;
    private Action<int>? _callWithInt;

    public Entity? Target { get; set; }
    public string? Operation { get; set; }
    public int? Argument { get; set; }
    /// <summary>Key that presses the button too (desktop shortcut), or <see cref="Key.None"/>.</summary>
    public Key Shortcut { get; set; }
    /// <summary>The action whose keys (as the player has bound them) press the button too, or null.</summary>
    public InputAction? Action { get; set; }

    /// <summary>The button the focus goes to first on its screen or in its window.</summary>
    public bool FirstFocus { get; set; }

    /// <summary>Whether it does anything when pressed: a screen-wide blocker or a held pedal takes no focus.</summary>
    internal bool Presses => Operation is not null || Clicked is not null;

    internal bool OnNavigableCanvas { get; set; }

    /// <summary>The panel over the game the button sits in (a window that leaves the keys to the game), or null.</summary>
    internal UiWindow? Panel { get; set; }

    /// <summary>The modal window the button sits in, or null on the screen behind every window.</summary>
    public UiWindow? Window { get; internal set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int TapCount { get; private set; }

    /// <summary>Handlers added at run time (in addition to the bound operation).</summary>
    public event Action? Clicked;

    public UiButton Bind(Entity target, string operation, int? argument = null)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        return this;
    }

    internal void Bind()
    {
        if (Operation is null) return;
        var target = Target ?? Entity;
        if (Argument is int) _callWithInt = Runtime.Operations.ResolveWithInt(target, Operation);
        else _call = Runtime.Operations.Resolve(target, Operation);
    }

    /// <summary>Runs the tap as if the player pressed and released the button.</summary>
    public void Tap()
    {
        if (!IsActiveAndEnabled) return;
        TapCount++;
        try
        {
            if (_call is null && _callWithInt is null && Operation is not null) Bind();
            if (_callWithInt is not null) _callWithInt(Argument ?? 0);
            else _call?.Invoke();
            Clicked?.Invoke();
        }
        catch (Exception ex) { Runtime.Log.Fault(this, $"tap ({Operation})", ex); }
    }
}
