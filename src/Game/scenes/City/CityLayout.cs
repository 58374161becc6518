using System.Numerics;
using CityCab.Engine;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// The places of the city that the gameplay scene gives components to. Every place is an entity with a
/// trigger <see cref="BoxCollider"/>; pick-up and drop-off points have a child 0 whose child 1 carries the map icon.
/// </summary>
public sealed class CityLayout
{
    public required Entity Root { get; init; }
    public List<Entity> PickPoints { get; } = new();
    public List<Entity> DropPoints { get; } = new();
    public List<Entity> FuelStations { get; } = new();
    public List<Entity> Atms { get; } = new();
    public List<Entity> CharityPoints { get; } = new();
    /// <summary>Three stands; stand i sells car i + 2.</summary>
    public List<Entity> ShowroomStands { get; } = new();
    public Entity? ServiceStation { get; set; }
    public List<Entity> Water { get; } = new();
    /// <summary>"Check_Point1" .. "Check_Point10", each with a first child.</summary>
    public List<Entity> CheckPoints { get; } = new();
    public Entity? Gate { get; set; }
    public List<Entity> Billboards { get; } = new();
    /// <summary>Start places of the computer-driven cars and the waypoint each one heads for.</summary>
    public List<(Vector3 Position, float Heading, Entity WayPoint)> AiCars { get; } = new();
    /// <summary>Start places of pedestrians: local position, first-leg kind (0..3), speed.</summary>
    public List<(Vector3 Position, int Movement, float Speed)> Pedestrians { get; } = new();
}
