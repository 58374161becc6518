using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.Level;

namespace CityCab.Game.World;

/// <summary>Circles the player's car: steps to its own left every frame and turns to face the car.</summary>
public sealed class Look_At : Component
{
    public Entity? gamePlayScript;
    public Transform? target;
    public float speed = 3f;

    protected override void OnSceneStart()
        => target = gamePlayScript!.GetComponent<GamePlayScript>()!.Player!.Transform;

    protected override void OnFrame()
    {
        Transform.Translate(new Vector3(-speed * Runtime.Time.DeltaTime, 0f, 0f));
        Transform.LookAt(target!.Position);
    }
}
