using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;

namespace CityCab.Game.Menus;

/// <summary>
/// A strip the player slides sideways by its collider, between x = -17.3 and 0 with y and z held at 0;
/// its collider is thinner while held. The strip lives on the 2D layer, whose view is orthographic, so
/// the point under the pointer at a depth is the layer's point under it at that z.
/// </summary>
public sealed class Drag : Component
{
    public Vector3 screenPoint;
    public Vector3 offset;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    private Vector3 PointUnder(Vector2 pixel) => new(Runtime.Ui.ScreenToUi(pixel), screenPoint.Z);

    protected override void OnPointerDown(PointerEvent e)
    {
        offset = Transform.Position - PointUnder(e.ScreenPosition);
        Entity.GetComponent<BoxCollider>()!.Size = new Vector3(25.36f, 2.3f, 0.2f);
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerDrag(PointerEvent e)
    {
        var p = PointUnder(e.ScreenPosition) + offset;
        Transform.Position = new Vector3(Math.Clamp(p.X, -17.3f, 0f), 0f, 0f);
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        // The cursor shows again (a locked pointer is a hidden one).
        Runtime.Input.PointerLocked = false;
        Entity.GetComponent<BoxCollider>()!.Size = new Vector3(25.36f, 2.3f, 1.2f);
        ActionUpEvent?.Invoke();
    }
}
