using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Game.Level;
using CityCab.Game.World;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.City;

/// <summary>The city's computer-driven cars.</summary>
public static class CityTraffic
{
    /// <summary>No two cars start closer than this.</summary>
    private const float StartSpacing = 25f;

    /// <summary>
    /// Puts <paramref name="count"/> cars on the streets, engine running, each driving to its waypoint and turning
    /// towards the player's car when close (<see cref="checkDistance"/>), giving way to it: first at the map's AI start places, then
    /// on lanes spread over the city with waypoints across town.
    /// </summary>
    public static List<CarRig> Spawn(Runtime runtime, CityLayout layout, int count)
    {
        var roads = layout.Roads;
        // No more places than the start places and the lanes offer, however many are asked for.
        var starts = new List<(Vector3 Position, float Heading, Entity WayPoint)>(Math.Min(count, layout.AiCars.Count + roads.LaneCount));
        for (int i = 0; i < layout.AiCars.Count && starts.Count < count; i++) starts.Add(layout.AiCars[i]);
        for (int k = 0; starts.Count < count && k < roads.LaneCount; k++)
        {
            // Strides through the lanes so the extra cars spread over the whole city.
            var (a, b) = roads.Lane(k * 37 % roads.LaneCount);
            var at = (a + b) * 0.5f;
            if (TooClose(starts, at)) continue;
            var dir = b - a;
            var waypoint = new Entity(runtime, $"WayPoint_AI_Car{starts.Count + 1}", layout.Root);
            waypoint.Transform.Position = roads.NodePosition((starts.Count * 53 + 11) % roads.NodeCount);
            starts.Add((at + new Vector3(0, CityTerrain.CarRideHeight, 0), MathUtil.Wrap360(MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg), waypoint));
        }

        if (starts.Count < count)
            runtime.Log.Warn($"{count} computer-driven cars were asked for; the city's streets have room for {starts.Count}, so {starts.Count} were placed");

        var player = runtime.Scenes.TargetScene.FindAny("Player_Car");
        var cars = new List<CarRig>(starts.Count);
        for (int i = 0; i < starts.Count; i++)
        {
            var (position, heading, waypoint) = starts[i];
            var rig = CarFactory.BuildTraffic(runtime, i, $"AI_Car{i + 1}", layout.Root);
            rig.Root.Transform.Position = position;
            rig.Root.Transform.EulerAngles = new Vector3(0, heading, 0);
            var driver = rig.Root.AddComponent<AiCarDriver>();
            driver.Roads = roads;
            driver.Target = waypoint.Transform;
            driver.GiveWayTo = player?.Transform;
            rig.Root.AddComponent<checkDistance>().WayPoint = waypoint;
            rig.Root.AddComponent<TrafficCar>().WayPoint = waypoint;
            rig.Controller.StartEngine();
            rig.Root.AddComponent<CollisionScript>();
            cars.Add(rig);
        }
        return cars;
    }

    private static bool TooClose(List<(Vector3 Position, float Heading, Entity WayPoint)> starts, Vector3 at)
    {
        foreach (var s in starts)
            if (Vector3.Distance(s.Position, at) < StartSpacing) return true;
        return false;
    }
}
