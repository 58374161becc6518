using CityCab.Engine;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.City;

/// <summary>The city's computer-driven cars.</summary>
public static class CityTraffic
{
    /// <summary>Puts a car at each of the layout's AI start places, engine running, driving to its waypoint along the streets.</summary>
    public static List<CarRig> Spawn(Runtime runtime, CityLayout layout)
    {
        var cars = new List<CarRig>(layout.AiCars.Count);
        for (int i = 0; i < layout.AiCars.Count; i++)
        {
            var (position, heading, waypoint) = layout.AiCars[i];
            var rig = CarFactory.BuildTraffic(runtime, i, $"AI_Car{i + 1}", layout.Root);
            rig.Root.Transform.Position = position;
            rig.Root.Transform.EulerAngles = new System.Numerics.Vector3(0, heading, 0);
            var driver = rig.Root.AddComponent<AiCarDriver>();
            driver.Roads = layout.Roads;
            driver.Target = waypoint.Transform;
            rig.Controller.StartEngine();
            cars.Add(rig);
        }
        return cars;
    }
}
