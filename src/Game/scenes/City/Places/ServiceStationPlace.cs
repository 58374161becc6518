using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.Menus;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>The service station: a garage at the back of its tile with beacons taking turns at its sign, the zone before its door.</summary>
internal static class ServiceStationPlace
{
    public static void Build(CitySite site, int col, int row, float h)
    {
        var kit = site.Kit;
        var station = site.Forecourt("ServiceStation", col, row, h);
        // The forecourt in front of the garage stays open for the car to be set down on.
        var garage = SceneKit.LocalSolid(station, "Garage", new Vector3(0, 0, -6.5f), new Vector3(16f, 6f, 5f), kit.Mat(CityPalette.GarageWall));
        SceneKit.LocalVisual(garage, "Door", new Vector3(0, 1.9f, 2.52f), new Vector3(6f, 3.8f, 0.1f), kit.Mat(CityPalette.GarageDoor));
        SceneKit.LocalVisual(garage, "Sign", new Vector3(0, 4.8f, 2.55f), new Vector3(8f, 1f, 0.1f), kit.Glow(CityPalette.ServiceSign));
        SceneKit.LocalVisual(garage, "Roof", new Vector3(0, 6f, 0), new Vector3(16.4f, 0.4f, 5.4f), kit.Mat(CityPalette.GarageRoof));
        SceneKit.Trigger(station, new Vector3(6, 3, 3), new Vector3(0, 1.5f, -2.5f));
        // The beacons are switched on and off, so they stay out of the merged static world.
        var beacons = SceneKit.Pivot(station, "Beacons", new Vector3(0, 4.8f, -3.85f), isStatic: false);
        beacons.AddComponent<lightScript>().lights = [Beacon(beacons, "BeaconLeft", -4.5f, CityPalette.BeaconRed), Beacon(beacons, "BeaconRight", 4.5f, CityPalette.BeaconAmber)];
        site.Layout.ServiceStation = station;
    }

    private static Entity Beacon(Entity beacons, string name, float x, uint rgb)
    {
        var lamp = SceneKit.Part(beacons, name, Primitive.Sphere, new Vector3(0.7f, 0.7f, 0.7f), SceneKit.NewGlow(name, Color.Hex(rgb)));
        lamp.Transform.LocalPosition = new Vector3(x, 0, 0);
        return lamp.Entity;
    }
}
