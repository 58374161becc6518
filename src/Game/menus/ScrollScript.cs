using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;

namespace CityCab.Game.Menus;

/// <summary>Drifts its object steadily in its own frame (clouds): by default 3 units a second towards -x.</summary>
public sealed class ScrollScript : Component
{
    public Vector2 speed = new(3f, 0f);
    public Vector2 direction = new(-1f, 0f);

    protected override void OnFrame()
        => Transform.Translate(new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0f) * Runtime.Time.DeltaTime);
}
