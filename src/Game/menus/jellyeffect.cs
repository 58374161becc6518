using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Wobbles a popup like jelly: a quick squash, then a slower stretch that carries on.</summary>
public sealed class jellyeffect : Component
{
    protected override void OnSceneStart()
        => Runtime.Tweens.Start(Entity, TweenRequest.Scale(Axes.XY, new Vector3(0.9f, 1f, 0f), 0.3f, Ease.EaseOutElastic)
            .Looping(LoopType.PingPong).OnComplete(Entity, nameof(scaleeffect)));

    public void scaleeffect()
        => Runtime.Tweens.Start(Entity, TweenRequest.Scale(Axes.XY, new Vector3(1f, 0.9f, 0f), 0.8f, Ease.EaseOutElastic).Looping(LoopType.PingPong));
}
