using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Bounces a hint arrow 0.2 to the right of where it starts and back, every half second.</summary>
public sealed class LeftArrowEffect : Component
{
    protected override void OnSceneStart()
    {
        var p = Transform.Position;
        Runtime.Tweens.Start(Entity, TweenRequest.Move(Axes.All, new Vector3(p.X + 0.2f, p.Y, 0f), 0.5f, Ease.EaseOutSine).Looping(LoopType.PingPong));
    }
}
