using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Platform.Minimap;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// A pick-up or drop-off point, built inactive, and the parts of it the game reaches for. The job cycle finds
/// the map icon by position, so the hierarchy stays: the point, its child 0 the marker, whose children are
/// 0 the ring on the ground, 1 the map icon and 2 the glowing arrow. <see cref="Kerb"/> is the spot on the
/// pavement beside it where a fare stands, <see cref="Along"/> the way the pavement runs there.
/// </summary>
public sealed record StopPoint(Entity Point, BoxCollider Zone, Entity Marker, Entity Ring, MapIcon Icon, Entity Arrow, Vector3 Kerb, Vector3 Along)
{
    // Metres off the street's centre line: the pavement begins 7 m out, so a fare stands just past the kerb.
    private const float KerbSpot = 8.2f;

    /// <summary>A point on the kerb of a place's street, in the colour of its kind.</summary>
    internal static StopPoint Build(CitySite site, MapPlace place, uint rgb)
    {
        var colour = Color.Hex(rgb);
        var point = SceneKit.Pivot(site.Root, place.Name, site.Beside(place, 6f), isStatic: false);
        var zone = SceneKit.Trigger(point, new Vector3(8, 4, 8), new Vector3(0, 2, 0));
        var marker = SceneKit.Pivot(point, "Marker", Vector3.Zero, isStatic: false);
        var ring = SceneKit.Part(marker, "Ring", Primitive.Cylinder, new Vector3(6f, 0.06f, 6f), new Material(place.Name + "Ring", colour.WithAlpha(0.45f), colour) { NightGlow = 1f });
        ring.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        var icon = new Entity(site.Root.Runtime, "MapIcon", marker).AddComponent<MapIcon>();
        icon.Color = colour;
        icon.Glyph = "dot";
        // The cone points down at the kerb; each point has its own material so their glows blink apart.
        var arrow = SceneKit.Part(marker, "Arrow", Primitive.Cone, new Vector3(1.4f, 1.6f, 1.4f), SceneKit.NewGlow(place.Name + "Glow", colour), new Vector3(0, 0.8f, 0));
        arrow.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        arrow.Transform.LocalEulerAngles = new Vector3(180f, 0, 0);
        point.SetActive(false);
        var side = CitySite.SideVector(place.Side);
        var kerb = site.Beside(place, KerbSpot, CityTerrain.KerbHeight);
        return new StopPoint(point, zone, marker, ring.Entity, icon, arrow.Entity, kerb, new Vector3(side.Z, 0, -side.X));
    }
}
