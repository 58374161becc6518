using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Game.World;

/// <summary>
/// Chevrons lying on the road along the route, from just ahead of the player for a few dozen metres, each
/// fainter than the one before. The chevrons are made once and only moved, so a frame allocates nothing.
/// </summary>
public sealed class RouteRibbon : Component
{
    public const int Count = 8;
    public const float Spacing = 5f;
    public const float Ahead = 4f;
    private const float Width = 2.4f;
    private const float Lift = 0.08f;

    public RouteGuide? Guide { get; set; }
    /// <summary>Road height at a world x, z; null keeps the heights of the route's own points.</summary>
    public Func<float, float, float>? GroundHeight { get; set; }
    public Color Color { get; set; } = Color.White;

    private readonly Entity[] _chevrons = new Entity[Count];
    private readonly Material[] _materials = new Material[Count];

    /// <summary>How many chevrons the last frame showed.</summary>
    public int Shown { get; private set; }

    /// <summary>Where chevron <paramref name="index"/> (below <see cref="Shown"/>, nearest first) lies on the road.</summary>
    public Vector3 ChevronAt(int index) => _chevrons[index].Transform.Position;

    protected override void OnCreate()
    {
        for (int i = 0; i < Count; i++)
        {
            var chevron = new Entity(Runtime, "RouteChevron", Entity);
            var material = new Material("RouteChevron", Color, Color);
            material.EnableKeyword(Material.EmissionKeyword);
            Stroke(chevron, material, -1);
            Stroke(chevron, material, 1);
            chevron.SetActive(false);
            _chevrons[i] = chevron;
            _materials[i] = material;
        }
    }

    private void Stroke(Entity chevron, Material material, int side)
    {
        var part = new Entity(Runtime, "Stroke", chevron);
        part.Transform.LocalPosition = new Vector3(side * Width * 0.22f, 0, 0);
        part.Transform.LocalEulerAngles = new Vector3(0, -side * 40f, 0);
        var r = part.AddComponent<MeshRenderer>();
        r.Size = new Vector3(Width * 0.2f, 0.04f, Width * 0.62f);
        r.Material = material;
    }

    protected override void OnLateFrame()
    {
        Shown = 0;
        var guide = Guide;
        if (guide is not null && guide.Goal is not null && guide.Points.Count >= 2)
        {
            var points = guide.Points;
            int segment = guide.Segment;
            var at = guide.OnRoute;
            float distance = Ahead;
            float walked = 0;
            // Walk the route from the player's place, dropping a chevron every few metres.
            for (int i = segment; i < points.Count - 1 && Shown < Count; i++)
            {
                var end = points[i + 1];
                var leg = MathUtil.Flat(end - at);
                float length = leg.Length();
                if (length < 1e-3f) { at = end; continue; }
                var dir = leg / length;
                while (distance - walked <= length && Shown < Count)
                {
                    float along = distance - walked;
                    Place(Shown, at + (end - at) * (along / length), dir);
                    Shown++;
                    distance += Spacing;
                }
                walked += length;
                at = end;
            }
        }
        for (int i = Shown; i < Count; i++)
            if (_chevrons[i].ActiveSelf) _chevrons[i].SetActive(false);
    }

    private void Place(int index, Vector3 at, Vector3 dir)
    {
        var chevron = _chevrons[index];
        if (!chevron.ActiveSelf) chevron.SetActive(true);
        float y = GroundHeight?.Invoke(at.X, at.Z) ?? at.Y;
        // The slope under the chevron tilts it, so it lies on a ramp instead of cutting into it.
        float pitch = 0;
        if (GroundHeight is { } ground)
        {
            float ahead = ground(at.X + dir.X, at.Z + dir.Z);
            pitch = -MathF.Atan2(ahead - y, 1f) * MathUtil.Rad2Deg;
        }
        chevron.Transform.Position = new Vector3(at.X, y + Lift, at.Z);
        chevron.Transform.Rotation = MathUtil.FromEuler(pitch, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0);
        float fade = 1f - (float)index / Count;
        var material = _materials[index];
        material.Color = Color.WithAlpha(0.25f + 0.7f * fade);
        material.EmissionColor = Color;
    }
}
