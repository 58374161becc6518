using System.Numerics;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>The yard gate: a post and a kinematic sliding leaf on one edge of a plaza tile.</summary>
internal static class GatePlace
{
    public static void Build(CitySite site, MapPlace place)
    {
        var n = CitySite.SideVector(place.Side);
        var at = site.Beside(place, CityMap.TileSize * 0.5f - 0.3f, CityTerrain.KerbHeight);
        // The frame's local z runs along the tile edge, so the gate slides sideways off the entrance.
        var frame = SceneKit.Pivot(site.Root, place.Name + "Frame", at, CitySite.Yaw(new Vector3(-n.Z, 0, n.X)));
        SceneKit.LocalSolid(frame, "GatePost", new Vector3(0, 0, -4.3f), new Vector3(0.4f, 2.4f, 0.4f), site.Kit.Mat(CityPalette.GatePost));
        var gate = SceneKit.Pivot(frame, place.Name, Vector3.Zero, isStatic: false);
        var r = gate.AddComponent<MeshRenderer>();
        r.Size = new Vector3(0.2f, 2f, 8f);
        r.Offset = new Vector3(0, 1f, 0);
        r.Material = site.Kit.Mat(CityPalette.Gate);
        var collider = gate.AddComponent<BoxCollider>();
        collider.Size = r.Size;
        collider.Center = r.Offset;
        collider.Friction = SceneKit.FaceFriction;
        gate.AddComponent<Rigidbody>().IsKinematic = true;
        site.Layout.Gate = gate;
    }
}
