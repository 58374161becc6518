using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Platform.Roads;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// The places of the city that the gameplay scene gives components to. Every place is an entity with a
/// trigger <see cref="BoxCollider"/>; the pick-up and drop-off points come with their parts (<see cref="StopPoint"/>).
/// </summary>
public sealed class CityLayout
{
    public required Entity Root { get; init; }
    public List<StopPoint> PickPoints { get; } = new();
    public List<StopPoint> DropPoints { get; } = new();
    public List<Entity> FuelStations { get; } = new();
    public List<Entity> Atms { get; } = new();
    public List<Entity> CharityPoints { get; } = new();
    /// <summary>Three stands; stand i sells car i + 2.</summary>
    public List<Entity> ShowroomStands { get; } = new();
    public Entity? ServiceStation { get; set; }
    /// <summary>Trigger volumes over the water basins.</summary>
    public List<Entity> Water { get; } = new();
    /// <summary>"Check_Point1" .. "Check_Point10", each with a first child: the finish arch with its trigger.</summary>
    public List<Entity> CheckPoints { get; } = new();
    /// <summary>The sliding part of the yard gate; it opens along its local z.</summary>
    public Entity? Gate { get; set; }
    public List<Entity> Billboards { get; } = new();
    /// <summary>Start places of the computer-driven cars (car origin, heading in degrees) and the waypoint each one heads for.</summary>
    public List<(Vector3 Position, float Heading, Entity WayPoint)> AiCars { get; } = new();
    /// <summary>Start places of pedestrians: local position, first-leg kind (0..3), speed.</summary>
    public List<(Vector3 Position, int Movement, float Speed)> Pedestrians { get; } = new();
    /// <summary>The streets as a graph (<see cref="CityRoads"/>): the AI drivers, the car recovery hook and route finding share it.</summary>
    public RoadGraph Roads { get; init; } = new();
    /// <summary>Where a lost car is put back: the nearest lane point and its heading (the car kit's recovery hook).</summary>
    public (Vector3 pos, float heading) RecoveryPoint(Vector3 from)
    {
        if (Roads.LaneCount == 0) return (from, 0f);
        var road = Roads.NearestRoad(from);
        return (road.Position, road.Heading);
    }

    /// <summary>The map the city was built from; null when it could not be read.</summary>
    public CityMap? Map { get; init; }
}
