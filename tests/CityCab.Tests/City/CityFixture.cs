/*
 * Builds the shipped city in a test world for tests to read, and turns a scene's box colliders
 * into world-space boxes they can query. The fixture's constructor loads the city, catches the
 * layout inside the load callback and then steps one frame; disposing the fixture disposes the
 * world. SolidBoxes keeps no state: Of gathers a list from an entity tree, and GroundBelow
 * searches such a list.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.Scenes.City;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>The shipped city, built once for the tests that only look at it.</summary>
public sealed class CityFixture : IDisposable
{
    public CityFixture()
    {
        World = new TestWorld();
        World.Load(rt => Layout = BuildCity(rt));
        World.Frames(1);
    }

    public TestWorld World { get; }
    public CityLayout Layout { get; private set; } = null!;

    public static CityLayout BuildCity(Runtime rt)
    {
        CityLayout? layout = null;
        // The loop must run to the end, since enumerating Build drives the construction and the
        // layout only arrives through the callback.
        foreach (var _ in CityBuilder.Build(rt, l => layout = l)) { }
        return layout!;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>World-space boxes of the solid colliders of a scene, for checking what stands where.</summary>
public static class SolidBoxes
{
    public readonly record struct Aabb(Vector3 Min, Vector3 Max, Collider Collider)
    {
        public bool Overlaps(Vector3 min, Vector3 max)
            => Min.X < max.X && Max.X > min.X && Min.Y < max.Y && Max.Y > min.Y && Min.Z < max.Z && Max.Z > min.Z;
        public bool CoversXz(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Z && p.Z <= Max.Z;
    }

    public static List<Aabb> Of(Entity root, bool triggers = false)
    {
        var colliders = new List<BoxCollider>();
        root.GetComponentsInChildren(colliders);
        var boxes = new List<Aabb>();
        foreach (var c in colliders)
        {
            // Solid mode drops inactive colliders, while trigger mode keeps them.
            if (c.IsTrigger != triggers || !c.Entity.ActiveInHierarchy && !triggers) continue;
            var m = Matrix4x4.CreateFromQuaternion(c.Transform.Rotation);
            var h = c.Size * 0.5f * c.Transform.LossyScale;
            // Each world axis sums the absolute reach of the turned half sizes: (2, 1, 4) turned
            // 90 degrees about Y becomes (4, 1, 2).
            var extent = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            var centre = c.Transform.TransformPoint(c.Center);
            boxes.Add(new Aabb(centre - extent, centre + extent, c));
        }
        return boxes;
    }

    /// <summary>Height of the highest solid top straight below a point (axis-aligned boxes only), or null.</summary>
    public static float? GroundBelow(List<Aabb> boxes, Vector3 p)
    {
        float? best = null;
        foreach (var b in boxes)
        {
            // A top level with the point still counts. Turned boxes are skipped because their
            // bounds reach past the real shape.
            if (b.Collider.Transform.Rotation != Quaternion.Identity || !b.CoversXz(p) || b.Max.Y > p.Y) continue;
            if (best is null || b.Max.Y > best) best = b.Max.Y;
        }
        return best;
    }
}
