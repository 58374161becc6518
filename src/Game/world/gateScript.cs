using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;

namespace CityCab.Game.World;

/// <summary>A gate that slides open (local z to 8) once, when the level starts.</summary>
public sealed class gateScript : Component
{
    protected override void OnSceneStart() => gateOpen();

    public void gateOpen()
        => Runtime.Tweens.Start(Entity, TweenRequest.Move(Axes.Z, new Vector3(0f, 0f, 8f), 2f, Ease.Linear, Space.Local).AtSpeed());
}
