using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Tests.Support;

/// <summary>The player's taxi on real physics on a flat floor, with a wall across the road 30 m ahead.</summary>
public static class TaxiTrack
{
    /// <summary>Lays the floor and the wall and stands the taxi at the start, its effects component on it.</summary>
    public static (CarRig Rig, CarEffects Feel) Build(Runtime rt)
    {
        Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 200));
        Box(rt, "Wall", new Vector3(0, 2, 30), new Vector3(20, 4, 1));
        var rig = CarFactory.Build(rt, 1, "Player_Car");
        rig.Root.Transform.Position = new Vector3(0, 0.9f, 0);
        return (rig, rig.Root.AddComponent<CarEffects>());
    }

    public static void Box(Runtime rt, string name, Vector3 centre, Vector3 size)
    {
        var e = new Entity(rt, name);
        e.Transform.Position = centre;
        e.AddComponent<BoxCollider>().Size = size;
    }
}
