/*
 * Paces a pedestrian by chaining tweens: scene start launches the outward leg, and each leg's
 * completion calls the method for the opposite one, so no per-frame code is needed.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.World;

/// <summary>A pedestrian pacing 30 units out and back along one local axis, for ever.</summary>
public sealed class walkingScript : Component
{
    public enum moveType
    {
        xMoveP = 0,
        xMoveN = 1,
        zMoveP = 2,
        zMoveN = 3,
    }

    private const float LegLength = 30f;

    public moveType movement;
    public float speed;

    protected override void OnSceneStart() => moveForward();

    public void moveForward() => Walk(outward: true);

    public void moveBackward() => Walk(outward: false);

    private void Walk(bool outward)
    {
        Axes axis;
        float sign;
        switch (movement)
        {
            case moveType.xMoveP: axis = Axes.X; sign = 1f; break;
            case moveType.xMoveN: axis = Axes.X; sign = -1f; break;
            case moveType.zMoveP: axis = Axes.Z; sign = 1f; break;
            case moveType.zMoveN: axis = Axes.Z; sign = -1f; break;
            // A value outside the four starts no tween, so the chain ends here.
            default: return;
        }
        // With xMoveN from X = 5, the outward leg has sign -1, heading 270° and target -25; the
        // return flips to +1, 90° and back to 5.
        if (!outward) sign = -sign;

        // Face the way of the leg: +x is 90°, -x 270°, +z 0°, -z 180°.
        float heading = axis == Axes.X ? (sign > 0 ? 90f : 270f) : (sign > 0 ? 0f : 180f);
        Transform.LocalEulerAngles = new Vector3(0f, heading, 0f);

        // Each leg is measured from the current position, not a stored start, so a shift between
        // legs moves the whole beat.
        var p = Transform.LocalPosition;
        var target = axis == Axes.X ? p with { X = p.X + sign * LegLength } : p with { Z = p.Z + sign * LegLength };
        var next = outward ? nameof(moveBackward) : nameof(moveForward);
        Runtime.Tweens.Start(Entity, TweenRequest.Move(axis, target, speed, Ease.Linear, Space.Local).AtSpeed().OnComplete(Entity, next));
    }
}
