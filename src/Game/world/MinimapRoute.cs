using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Platform.Minimap;

namespace CityCab.Game.World;

/// <summary>
/// The route drawn on the minimap as a bold line from the player to the goal, and, when the goal lies
/// beyond the map's edge, a pointer on its ring towards the goal with the distance left. The line is a
/// fixed set of flat bars on the minimap's layer, moved each frame; straight runs of the route share a bar.
/// </summary>
public sealed class MinimapRoute : Component
{
    public const int Bars = 24;
    /// <summary>Height the line lies at: above every roof, just under the map's icons.</summary>
    public const float Height = 88f;
    private const float LineWidth = 4.5f;
    /// <summary>The pointer stands this far out on the map's ring, as a share of its radius.</summary>
    private const float RingShare = 0.8f;

    public RouteGuide? Guide { get; set; }
    public MinimapCamera? Map { get; set; }
    /// <summary>The distance beside the pointer, a child of the minimap display.</summary>
    public UiLabel? PointerLabel { get; set; }
    /// <summary>Radius of the round minimap display, in UI units.</summary>
    public float DisplayRadius { get; set; } = 0.8f;
    public Color Color { get; set; } = Color.White;

    private readonly Entity[] _bars = new Entity[Bars];
    private Entity? _pointer;
    private Material? _material;
    private float _sinceLabel = DistanceText.Interval;

    public int BarsShown { get; private set; }
    public bool PointerShown => _pointer is { ActiveSelf: true };

    protected override void OnCreate()
    {
        _material = new Material("MinimapRoute", Color, Color);
        _material.EnableKeyword(Material.EmissionKeyword);
        for (int i = 0; i < Bars; i++)
        {
            var bar = new Entity(Runtime, "RouteBar", Entity);
            var r = bar.AddComponent<MeshRenderer>();
            r.Size = new Vector3(LineWidth, 0.2f, 1f);
            r.Material = _material;
            r.Layer = MapIcon.Layer;
            bar.SetActive(false);
            _bars[i] = bar;
        }
        _pointer = new Entity(Runtime, "RoutePointer", Entity);
        // Just above the other icons, so the pointer is never hidden under one.
        _pointer.AddComponent(new MapIcon { Glyph = "arrow", Size = 12f, Height = 91f, Color = Color });
        _pointer.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (_material is not null)
        {
            _material.Color = Color;
            _material.EmissionColor = Color;
        }
        BarsShown = 0;
        var guide = Guide;
        bool routed = guide is not null && guide.Goal is not null && guide.Points.Count >= 2;
        if (routed) DrawLine(guide!);
        for (int i = BarsShown; i < Bars; i++)
            if (_bars[i].ActiveSelf) _bars[i].SetActive(false);
        UpdatePointer(routed ? guide : null);
    }

    private void DrawLine(RouteGuide guide)
    {
        var points = guide.Points;
        var start = guide.OnRoute;
        for (int i = guide.Segment + 1; i < points.Count && BarsShown < Bars; i++)
        {
            // A bar runs on while the route keeps its direction.
            var end = points[i];
            while (i + 1 < points.Count && Collinear(start, end, points[i + 1])) end = points[++i];
            Bar(start, end);
            start = end;
        }
    }

    private static bool Collinear(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
        var bc = new Vector2(c.X - b.X, c.Z - b.Z);
        if (bc.LengthSquared() < 1e-4f || float.IsNaN(ab.X)) return true;
        return Vector2.Dot(ab, Vector2.Normalize(bc)) > 0.999f;
    }

    private void Bar(Vector3 a, Vector3 b)
    {
        float length = new Vector2(b.X - a.X, b.Z - a.Z).Length();
        if (length < 0.5f) return;
        var bar = _bars[BarsShown++];
        if (!bar.ActiveSelf) bar.SetActive(true);
        bar.Transform.Position = new Vector3((a.X + b.X) / 2, Height, (a.Z + b.Z) / 2);
        bar.Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(b.X - a.X, b.Z - a.Z) * MathUtil.Rad2Deg, 0);
        // Each bar reaches half a line's width past its ends, so the corners close.
        bar.Transform.LocalScale = new Vector3(1, 1, length + LineWidth);
    }

    private void UpdatePointer(RouteGuide? guide)
    {
        var player = guide?.Player;
        var goal = guide?.Goal;
        bool show = false;
        Vector2 flat = default;
        float range = Map?.Range ?? 70f;
        if (player is not null && goal is not null)
        {
            var p = player.Transform.Position;
            var g = goal.Transform.Position;
            flat = new Vector2(g.X - p.X, g.Z - p.Z);
            show = flat.Length() > range * RingShare;
            if (show)
            {
                var dir = Vector2.Normalize(flat);
                _pointer!.Transform.Position = new Vector3(p.X + dir.X * range * RingShare, p.Y, p.Z + dir.Y * range * RingShare);
                _pointer.Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(dir.X, dir.Y) * MathUtil.Rad2Deg, 0);
            }
        }
        if (_pointer!.ActiveSelf != show) _pointer.SetActive(show);
        if (PointerLabel is null) return;
        if (PointerLabel.Entity.ActiveSelf != show) PointerLabel.Entity.SetActive(show);
        if (!show) return;
        // The map turns with the player, so the label goes round the ring by the bearing relative to the heading.
        float heading = Map is { RotateWithTarget: true, Target: { } t } ? t.EulerAngles.Y : 0f;
        float bearing = (MathF.Atan2(flat.X, flat.Y) * MathUtil.Rad2Deg - heading) * MathUtil.Deg2Rad;
        PointerLabel.Transform.LocalPosition = new Vector3(MathF.Sin(bearing), MathF.Cos(bearing), 0) * (DisplayRadius * 0.5f);
        _sinceLabel += Runtime.Time.UnscaledDeltaTime;
        if (_sinceLabel < DistanceText.Interval) return;
        _sinceLabel = 0;
        PointerLabel.Text = DistanceText.Plain.Text(guide!.RemainingMeters);
    }
}
