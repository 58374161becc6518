using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>Where the computer-driven cars and the pedestrians start; the gameplay scene puts them there.</summary>
internal static class StartPlaces
{
    /// <summary>A car on the right-hand lane of its street, heading the given way, and the waypoint it drives to.</summary>
    public static void AiCar(CitySite site, MapPlace place)
    {
        var heading = CitySite.SideVector(place.Side);
        var right = new Vector3(heading.Z, 0, -heading.X);
        var centre = CityMap.Centre(place.Col, place.Row);
        var start = new Vector3(centre.X, site.Terrain.SurfaceAt(centre.X, centre.Y) + CityTerrain.CarRideHeight, centre.Y) + right * site.Layout.Roads.LaneOffset;
        var way = CityMap.Centre((int)Number(place.Extra[0]), (int)Number(place.Extra[1]));
        var waypoint = SceneKit.Pivot(site.Root, "WayPoint_" + place.Name, new Vector3(way.X, site.Terrain.SurfaceAt(way.X, way.Y), way.Y), isStatic: false);
        site.Layout.AiCars.Add((start, MathUtil.Wrap360(CitySite.Yaw(heading)), waypoint));
    }

    /// <summary>A pedestrian on the pavement beside its street: the leg it walks first (0..3) and its speed.</summary>
    public static void Walker(CitySite site, MapPlace place)
    {
        site.Layout.Pedestrians.Add((site.Beside(place, 8f, CityTerrain.KerbHeight), (int)Number(place.Extra[0]), Number(place.Extra[1])));
    }

    private static float Number(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
}
