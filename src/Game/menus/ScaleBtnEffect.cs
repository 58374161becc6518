using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Pulses a button between its size and 1.1 times it, with a springy ease.</summary>
public sealed class ScaleBtnEffect : Component
{
    protected override void OnSceneStart()
        => Runtime.Tweens.Start(Entity, TweenRequest.Scale(Axes.XY, new Vector3(1.1f, 1.1f, 0f), 0.5f, Ease.EaseOutElastic).Looping(LoopType.PingPong));
}
