using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Platform.VehicleKit;

/// <summary>
/// The on-screen steering wheel: dragging around its centre turns it, and it springs back to straight
/// when released. Its turn is published as <see cref="MobileControls.WheelValue"/>. It needs a
/// <see cref="UiButton"/> on its entity to receive the pointer; one is added if missing.
/// </summary>
public sealed class SteeringWheelControl : Component
{
    /// <summary>Wheel turn, in degrees, that means full lock.</summary>
    public float MaxAngle { get; set; } = 180f;
    /// <summary>Degrees per second the released wheel turns back.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    private float _lastPointerAngle;

    /// <summary>Current turn in degrees; positive is clockwise (steering right).</summary>
    public float Angle { get; private set; }
    public bool Dragging { get; private set; }

    protected override void OnCreate()
    {
        if (Entity.GetComponent<UiButton>() is null) Entity.AddComponent<UiButton>();
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        Dragging = true;
        _lastPointerAngle = PointerAngle(e.ScreenPosition);
    }

    protected override void OnPointerDrag(PointerEvent e)
    {
        if (!Dragging) return;
        float a = PointerAngle(e.ScreenPosition);
        float delta = a - _lastPointerAngle;
        // Crossing the ±180° seam must not read as a full turn.
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        _lastPointerAngle = a;
        // Pointer angles grow anticlockwise; the wheel turns right when dragged clockwise.
        SetAngle(Angle - delta);
    }

    protected override void OnPointerUp(PointerEvent e) => Dragging = false;

    protected override void OnDeactivate()
    {
        Dragging = false;
        SetAngle(0);
    }

    protected override void OnFrame()
    {
        if (!Dragging && Angle != 0) SetAngle(MathUtil.MoveTowards(Angle, 0, ReturnSpeed * Runtime.Time.UnscaledDeltaTime));
    }

    private float PointerAngle(Vector2 pixel)
    {
        var ui = Runtime.Ui.ScreenToUi(pixel);
        var c = Transform.Position;
        return MathF.Atan2(ui.Y - c.Y, ui.X - c.X) * MathUtil.Rad2Deg;
    }

    private void SetAngle(float angle)
    {
        Angle = Math.Clamp(angle, -MaxAngle, MaxAngle);
        MobileControls.For(Runtime).WheelValue = MaxAngle > 0 ? Angle / MaxAngle : 0;
        Transform.LocalEulerAngles = new Vector3(0, 0, -Angle);
    }
}
