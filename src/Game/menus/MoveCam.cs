using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;

namespace CityCab.Game.Menus;

/// <summary>
/// Lets the player swing the camera round a pivot by dragging sideways: at start the camera is hung under a
/// new "camParent" at the pivot, which then turns about its own up axis by the drag's horizontal pixels.
/// Touch finger 0 and the mouse both drive it; they share the last position, so one drag never counts twice.
/// </summary>
public sealed class MoveCam : Component
{
    public float speed;
    public float tumbleSensitivity = 0.3f;
    public Transform? pivotPoint;
    public bool naturalMotion = true;
    public Entity? camParent;
    public Vector2 oldInputPosition;

    protected override void OnSceneStart()
    {
        var parent = Transform.Parent;
        camParent = new Entity(Runtime, "camParent");
        camParent.Transform.Position = pivotPoint!.Position;
        Transform.SetParent(camParent.Transform);
        camParent.Transform.SetParent(parent);
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId != 0) continue;
            if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary) Turn(touch.Position);
            else oldInputPosition = touch.Position;
        }
        if (input.PointerPressed) oldInputPosition = input.PointerPosition;
        if (input.PointerHeld) Turn(input.PointerPosition);
        if (input.PointerReleased) oldInputPosition = input.PointerPosition;
    }

    private void Turn(Vector2 position)
    {
        float d = position.X - oldInputPosition.X;
        if (!naturalMotion) d = -d;
        if (d != 0f) camParent!.Transform.Rotate(new Vector3(0f, d * tumbleSensitivity, 0f));
        oldInputPosition = position;
    }
}
