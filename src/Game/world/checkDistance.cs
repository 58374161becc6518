using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// A computer-driven car that heads for the player's car once it is within 10 units, else for its waypoint.
/// Once the player drives off (away from it, faster than a walk), it goes its own way until the player is more
/// than 10 units off.
/// </summary>
public sealed class checkDistance : Component
{
    private const float ChaseDistance = 10f;
    /// <summary>The player's car moving this fast (m/s) is driving off.</summary>
    public const float DriveOffSpeed = 3f;

    public Entity? player;
    public Entity? WayPoint;
    public float Distance;

    private CarController? _playerCar;
    private bool _leaving;
    private float _lastDistance = float.MaxValue;

    protected override void OnSceneStart()
    {
        player = Find(ObjectNames.PlayerCar);
        _playerCar = player?.GetComponent<CarController>();
    }

    protected override void OnFrame()
    {
        Distance = Vector3.Distance(player!.Transform.Position, Transform.Position);
        bool drivingOff = _playerCar is not null && MathF.Abs(_playerCar.ForwardSpeed) > DriveOffSpeed && Distance > _lastDistance;
        _lastDistance = Distance;
        if (Distance > ChaseDistance) _leaving = false;
        else if (drivingOff) _leaving = true;
        var target = Distance <= ChaseDistance && !_leaving ? player : WayPoint!;
        // Switching the driver off and on makes it take the new target from scratch.
        var driver = Entity.GetComponent<AiCarDriver>()!;
        driver.Enabled = false;
        driver.Target = target.Transform;
        driver.Enabled = true;
    }
}
