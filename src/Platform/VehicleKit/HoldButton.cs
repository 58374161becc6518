using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Platform.VehicleKit;

public enum HoldAction { Left, Right, Gas, Brake }

/// <summary>
/// An on-screen pedal or steering button: held while the pointer that went down on it stays down.
/// It needs a <see cref="UiButton"/> on its entity to receive the pointer; one is added if missing.
/// </summary>
public sealed class HoldButton : Component
{
    public HoldAction Action { get; set; }
    public bool Held { get; private set; }

    protected override void OnCreate()
    {
        if (Entity.GetComponent<UiButton>() is null) Entity.AddComponent<UiButton>();
    }

    protected override void OnPointerDown(PointerEvent e) => SetHeld(true);
    protected override void OnPointerUp(PointerEvent e) => SetHeld(false);
    protected override void OnDeactivate() => SetHeld(false);

    private void SetHeld(bool held)
    {
        Held = held;
        var controls = MobileControls.For(Runtime);
        switch (Action)
        {
            case HoldAction.Left: controls.LeftHeld = held; break;
            case HoldAction.Right: controls.RightHeld = held; break;
            case HoldAction.Gas: controls.GasHeld = held; break;
            default: controls.BrakeHeld = held; break;
        }
    }
}
