using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Scenes;
using CityCab.Platform.AiDriver;

namespace CityCab.Game.World;

/// <summary>A computer-driven car that heads for the player's car once it is within 10 units, else for its waypoint.</summary>
public sealed class checkDistance : Component
{
    private const float ChaseDistance = 10f;

    public Entity? player;
    public Entity? WayPoint;
    public float Distance;

    protected override void OnSceneStart() => player = Find(ObjectNames.PlayerCar);

    protected override void OnFrame()
    {
        Distance = Vector3.Distance(player!.Transform.Position, Transform.Position);
        var target = Distance <= ChaseDistance ? player : WayPoint!;
        // Switching the driver off and on makes it take the new target from scratch.
        var driver = Entity.GetComponent<AiCarDriver>()!;
        driver.Enabled = false;
        driver.Target = target.Transform;
        driver.Enabled = true;
    }
}
