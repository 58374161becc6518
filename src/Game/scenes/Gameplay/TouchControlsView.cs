using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// At a keyboard or a pad the on-screen steering and pedals only hide the street, so while the player drives
/// with keys or a pad they shrink to a small translucent form; a click on the driving area brings them back.
/// They stay in the scene, active and working, either way.
/// </summary>
public sealed class TouchControlsView : Component
{
    public const float CompactScale = 0.55f;
    public const float CompactAlpha = 0.35f;
    private const float StickDeadZone = 0.2f;

    private static readonly InputAction[] DrivingActions = [InputAction.Throttle, InputAction.BrakeReverse, InputAction.SteerLeft, InputAction.SteerRight, InputAction.Handbrake];

    /// <summary>The wheel, the arrows and the pedals.</summary>
    public UiButton[] Controls { get; set; } = [];

    public bool Compact { get; private set; }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (DrivesWithKeysOrPad(input)) Show(compact: true);
        else if (Compact && input.PointerPressed && Runtime.Ui.ButtonAt(input.PointerPosition) is null) Show(compact: false);
    }

    private static bool DrivesWithKeysOrPad(InputState input)
    {
        for (int i = 0; i < DrivingActions.Length; i++)
            if (input.Held(DrivingActions[i])) return true;
        return MathF.Abs(input.Axis(GamepadAxis.LeftX)) > StickDeadZone
            || input.Axis(GamepadAxis.LeftTrigger) > StickDeadZone
            || input.Axis(GamepadAxis.RightTrigger) > StickDeadZone;
    }

    private void Show(bool compact)
    {
        if (compact == Compact) return;
        Compact = compact;
        float scale = compact ? CompactScale : 1f;
        var tint = Color.White.WithAlpha(compact ? CompactAlpha : 1f);
        for (int i = 0; i < Controls.Length; i++)
        {
            var e = Controls[i].Entity;
            e.Transform.LocalScale = new Vector3(scale, scale, 1f);
            if (e.GetComponent<UiSprite>() is { } sprite) sprite.Color = tint;
        }
    }
}
