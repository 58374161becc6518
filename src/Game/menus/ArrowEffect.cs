using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Makes an arrow breathe: its width pulses down to 0.98 and back.</summary>
public sealed class ArrowEffect : Component
{
    protected override void OnSceneStart()
        => Runtime.Tweens.Start(Entity, TweenRequest.Scale(Axes.X, new Vector3(0.98f, 0f, 0f), 0.1f).AtSpeed().Looping(LoopType.PingPong));
}
