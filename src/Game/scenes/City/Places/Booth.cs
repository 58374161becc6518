using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>A booth with a glowing screen on the pavement, as the ATMs and the charity points are.</summary>
internal static class Booth
{
    public static Entity Build(CitySite site, MapPlace place, uint body, uint screen)
    {
        // The booth's front (+z) faces the street; the zone covers the pavement in front of it.
        var at = site.Beside(place, 9.2f, CityTerrain.KerbHeight);
        var booth = SceneKit.Pivot(site.Root, place.Name, at, CitySite.Yaw(-CitySite.SideVector(place.Side)));
        SceneKit.Trigger(booth, new Vector3(4, 3, 4), new Vector3(0, 1.5f, 1.8f));
        var box = SceneKit.LocalSolid(booth, "Booth", Vector3.Zero, new Vector3(1.2f, 2.4f, 0.9f), site.Kit.Mat(body));
        SceneKit.LocalVisual(box, "Screen", new Vector3(0, 1.5f, 0.46f), new Vector3(0.7f, 0.5f, 0.02f), site.Kit.Glow(screen));
        return booth;
    }
}
