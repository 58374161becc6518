using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>
/// Spins its object endlessly about one local axis at <see cref="speed"/> degrees a second. The far targets
/// set how long one cycle runs before the angle starts over, which is why they differ from axis to axis.
/// </summary>
public sealed class LoopRotate : Component
{
    public moveType movement;
    public float speed;

    protected override void OnSceneStart()
    {
        (Axes axis, Vector3 target) = movement switch
        {
            moveType.x_rotatorN => (Axes.X, new Vector3(-1500f, 0f, 0f)),
            moveType.y_rotatorN => (Axes.Y, new Vector3(0f, -150000f, 0f)),
            moveType.y_rotatorP => (Axes.Y, new Vector3(0f, 15000f, 0f)),
            moveType.z_rotatorN => (Axes.Z, new Vector3(0f, 0f, -150000f)),
            moveType.z_rotatorP => (Axes.Z, new Vector3(0f, 0f, 150000f)),
            _ => (Axes.None, Vector3.Zero),
        };
        if (axis == Axes.None) return;
        Runtime.Tweens.Start(Entity, TweenRequest.Rotate(axis, target, speed, Ease.Linear, Space.Local).AtSpeed().Looping(LoopType.Loop));
    }
}
