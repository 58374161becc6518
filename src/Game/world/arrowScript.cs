using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.World;

/// <summary>Marker arrow that bobs between its start height and local y = 2 while spinning.</summary>
public sealed class arrowScript : Component
{
    protected override void OnSceneStart()
    {
        Runtime.Tweens.Start(Entity, TweenRequest.Move(Axes.Y, new Vector3(0f, 2f, 0f), 2f, Ease.Linear, Space.Local).AtSpeed().Looping(LoopType.PingPong));
        Runtime.Tweens.Start(Entity, TweenRequest.Rotate(Axes.Y, new Vector3(0f, 1080f, 0f), 50f, Ease.Linear, Space.Local).AtSpeed().Looping(LoopType.Loop));
    }
}
