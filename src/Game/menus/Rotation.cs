using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.Menus;

/// <summary>Turns its object about the world z axis at 90 degrees a second, three turns a cycle, for ever.</summary>
public sealed class Rotation : Component
{
    protected override void OnSceneStart()
        => Runtime.Tweens.Start(Entity, TweenRequest.Rotate(Axes.Z, new Vector3(0f, 0f, -1080f), 90f).AtSpeed().Looping(LoopType.Loop));
}
