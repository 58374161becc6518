/*
 * Tests whether two rotated boxes in world space overlap. A box is built from a collider's
 * transform and keeps that pose, so it must be built again after the collider moves. The overlap
 * test first rejects pairs whose bounding spheres are apart, then tries the face axes of both
 * boxes and the cross products of their edges, stopping at the first axis that separates them.
 */
using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Physics;

/// <summary>A box in world space (centre, unit axes, half extents) with a separating-axis overlap test.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
    }

    public static OrientedBox Of(Collider c)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        // Absolute values keep the half extents positive under a mirrored scale: size 2 at scale
        // -3 gives 3.
        return new OrientedBox(t.TransformPoint(c.Center), t.Rotation, Vector3.Abs(c.LocalSize) * scale * 0.5f);
    }

    public float Radius => Half.Length();

    public bool Overlaps(in OrientedBox o)
    {
        var d = o.Center - Center;
        float r = Radius + o.Radius;
        if (d.LengthSquared() > r * r) return false;
        Span<Vector3> a = [AxisX, AxisY, AxisZ];
        Span<Vector3> b = [o.AxisX, o.AxisY, o.AxisZ];
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a[i], d, o)) return false;
            if (Separated(b[i], d, o)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                // Parallel edges give no axis; the face axes already cover that case.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, d, o)) return false;
            }
        }

        return true;
    }

    private bool Separated(Vector3 axis, Vector3 d, in OrientedBox o)
    {
        float ra = Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));
        float rb = o.Half.X * MathF.Abs(Vector3.Dot(o.AxisX, axis)) + o.Half.Y * MathF.Abs(Vector3.Dot(o.AxisY, axis)) + o.Half.Z * MathF.Abs(Vector3.Dot(o.AxisZ, axis));
        // The axis need not be unit length, since both sides grow with it. Boxes that just touch
        // count as overlapping: half extents 1 and 1 with centres 2 apart give 2 > 2, which is
        // false.
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }
}
