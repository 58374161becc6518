using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// A car of the city's traffic: when it reaches its waypoint the waypoint moves on to a street across
/// town, so traffic never stops; and it keeps the figures the run report shows of it.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>A new waypoint lies at least this far from the car.</summary>
    private const float MinLeg = 150f;
    private const float StillSpeed = 0.5f;

    public Entity? WayPoint { get; set; }

    private AiCarDriver? _driver;
    private CarController? _car;
    private Vector3 _last;
    private float _standing;

    /// <summary>Metres driven.</summary>
    public float DistanceMeters { get; private set; }
    /// <summary>The longest time, in seconds of game time, the car stood still while heading for its own waypoint.</summary>
    public float LongestStandstill { get; private set; }
    /// <summary>Times the car touched the player's car.</summary>
    public int ContactsWithPlayer { get; private set; }

    protected override void OnCreate()
    {
        _driver = Entity.GetComponent<AiCarDriver>();
        _car = Entity.GetComponent<CarController>();
    }

    protected override void OnSceneStart() => _last = Transform.Position;

    protected override void OnFrame()
    {
        var pos = Transform.Position;
        var step = pos - _last;
        _last = pos;
        // A car moved out of a jam jumps; that is no distance driven.
        if (step.LengthSquared() < 25f) DistanceMeters += step.Length();
        var driver = _driver;
        var waypoint = WayPoint;
        if (driver is null || waypoint is null || driver.Target != waypoint.Transform)
        {
            _standing = 0;
            return;
        }
        if (driver.Arrived) MoveWayPoint(driver, waypoint, pos);
        if (_car is null || MathF.Abs(driver.Speed) >= StillSpeed || driver.Arrived)
        {
            _standing = 0;
            return;
        }
        _standing += Runtime.Time.DeltaTime;
        LongestStandstill = MathF.Max(LongestStandstill, _standing);
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Tag == "Player") ContactsWithPlayer++;
    }

    private void MoveWayPoint(AiCarDriver driver, Entity waypoint, Vector3 from)
    {
        var roads = driver.Roads;
        if (roads is null || roads.NodeCount == 0) return;
        int first = Runtime.Random.Next(roads.NodeCount);
        for (int k = 0; k < roads.NodeCount; k++)
        {
            var node = roads.NodePosition((first + k) % roads.NodeCount);
            if (Vector3.Distance(node, from) < MinLeg) continue;
            waypoint.Transform.Position = node;
            return;
        }
    }
}
