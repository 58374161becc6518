using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Platform.Minimap;

/// <summary>
/// A marker drawn on the minimap at its entity's place; it can be shown and hidden. The marker is a flat
/// shape on <see cref="Layer"/>, which only the minimap camera draws, held at <see cref="Height"/> so
/// roofs never cover it.
/// </summary>
public sealed class MapIcon : Component
{
    /// <summary>The renderer layer of minimap markers (mask bit 2).</summary>
    public const int Layer = 1;

    private bool _visible = true;
    private Entity? _marker;

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            _marker?.SetActive(value);
        }
    }

    public Color Color { get; set; } = Color.White;
    /// <summary>"dot" (a disc) or "arrow" (a chevron pointing along the entity's heading).</summary>
    public string Glyph { get; set; } = "dot";
    /// <summary>Width of the marker in world units.</summary>
    public float Size { get; set; } = 7f;
    /// <summary>World height the marker is drawn at, above every roof.</summary>
    public float Height { get; set; } = 90f;

    public Entity? Marker => _marker;

    protected override void OnCreate()
    {
        _marker = new Entity(Runtime, "MapMarker", Entity);
        var material = new Material("MapIcon", Color, Color);
        material.EnableKeyword(Material.EmissionKeyword);
        if (Glyph == "arrow")
        {
            AddPart(_marker, material, new Vector3(-0.22f, 0, 0.05f), -35f);
            AddPart(_marker, material, new Vector3(0.22f, 0, 0.05f), 35f);
        }
        else
        {
            var r = _marker.AddComponent<MeshRenderer>();
            r.Shape = Primitive.Cylinder;
            r.Size = new Vector3(Size, 0.2f, Size);
            r.Material = material;
            r.Layer = Layer;
        }
        _marker.SetActive(_visible);
        Place();
    }

    protected override void OnLateFrame() => Place();

    private void AddPart(Entity marker, Material material, Vector3 at, float yaw)
    {
        var part = new Entity(Runtime, "Stroke", marker);
        part.Transform.LocalPosition = at * Size;
        part.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = part.AddComponent<MeshRenderer>();
        r.Size = new Vector3(Size * 0.22f, 0.2f, Size * 0.75f);
        r.Material = material;
        r.Layer = Layer;
    }

    // The marker keeps only its entity's heading, so a car that pitches on a ramp does not tilt it.
    private void Place()
    {
        if (_marker is null) return;
        var p = Transform.Position;
        _marker.Transform.Position = new Vector3(p.X, Height, p.Z);
        _marker.Transform.Rotation = MathUtil.FromEuler(0, Transform.EulerAngles.Y, 0);
    }
}
