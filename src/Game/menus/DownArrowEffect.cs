using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Bounces a hint arrow 0.2 down from where it starts and back, every half second.</summary>
public sealed class DownArrowEffect : Component
{
    protected override void OnSceneStart()
    {
        var p = Transform.Position;
        Runtime.Tweens.Start(Entity, TweenRequest.Move(Axes.All, new Vector3(p.X, p.Y - 0.2f, 0f), 0.5f, Ease.EaseOutSine).Looping(LoopType.PingPong));
    }
}
