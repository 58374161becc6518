using System.Numerics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// Collects the flat boxes of the ground, tile by tile, and joins neighbours of the same material and
/// height into long boxes, so the physics world holds a few hundred static bodies rather than one per piece.
/// </summary>
public sealed class GroundMerge
{
    public readonly record struct Box(Vector3 Min, Vector3 Max, Material Material);

    private readonly List<Box> _boxes = new();

    public void Add(float x0, float y0, float z0, float x1, float y1, float z1, Material material)
        => _boxes.Add(new Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), material));

    /// <summary>The boxes joined along x, then along z.</summary>
    public List<Box> Merge() => MergeAlong(MergeAlong(_boxes, 0), 2);

    /// <summary>
    /// Joins boxes that touch along one horizontal axis (0 for x, 2 for z) and match in material, height
    /// and extent across it: sorted into rows, each box is either the continuation of the one before or
    /// starts a new one.
    /// </summary>
    private static List<Box> MergeAlong(List<Box> boxes, int axis)
    {
        static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        int across = 2 - axis;
        var list = new List<Box>(boxes);
        list.Sort((a, b) => a.Min.Y != b.Min.Y ? a.Min.Y.CompareTo(b.Min.Y) : a.Max.Y != b.Max.Y ? a.Max.Y.CompareTo(b.Max.Y)
            : a.Min[across] != b.Min[across] ? a.Min[across].CompareTo(b.Min[across]) : a.Max[across] != b.Max[across] ? a.Max[across].CompareTo(b.Max[across])
            : a.Min[axis].CompareTo(b.Min[axis]));
        var merged = new List<Box>();
        foreach (var b in list)
        {
            if (merged.Count > 0)
            {
                var last = merged[^1];
                if (last.Material == b.Material && Same(last.Min.Y, b.Min.Y) && Same(last.Max.Y, b.Max.Y)
                    && Same(last.Min[across], b.Min[across]) && Same(last.Max[across], b.Max[across]) && Same(last.Max[axis], b.Min[axis]))
                {
                    var max = last.Max;
                    max[axis] = b.Max[axis];
                    merged[^1] = last with { Max = max };
                    continue;
                }
            }
            merged.Add(b);
        }
        return merged;
    }
}
