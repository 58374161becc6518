using CityCab.Engine.Objects;

namespace CityCab.Desktop;

/// <summary>
/// Finds the faces of merged boxes that lie inside another box of the same batch (a building's floor on
/// the ground, window bands wrapped round a wall, touching road tiles): nobody can see them, and
/// software GL would still pay for their triangles and pixels.
/// </summary>
internal static class HiddenFaces
{
    /// <summary>A face may stick out of its cover by this much (metres) and still count as hidden.</summary>
    private const float Rim = 0.06f;
    /// <summary>How far past a face its cover must reach (metres), so flush surfaces stay visible.</summary>
    private const float Depth = 0.02f;

    /// <summary>
    /// Bit i set: face i of box <paramref name="index"/> is hidden, in the order +x, -x, +y, -y, +z, -z of
    /// the unit box. <paramref name="boxes"/> are unit-box placements, <paramref name="inverses"/> their inverses.
    /// </summary>
    public static int Of(int index, List<Matrix4x4> boxes, List<Matrix4x4> inverses)
    {
        var m = boxes[index];
        Span<float> length = [Axis(m, 0).Length(), Axis(m, 1).Length(), Axis(m, 2).Length()];
        if (length[0] <= 0 || length[1] <= 0 || length[2] <= 0) return 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        int mask = 0;
        for (int face = 0; face < 6; face++)
        {
            int axis = face / 2, u = (axis + 1) % 3, v = (axis + 2) % 3;
            float sign = face % 2 == 0 ? 1 : -1;
            float normal = sign * (0.5f + Depth / length[axis]);
            float du = 0.5f - MathF.Min(Rim / length[u], 0.25f), dv = 0.5f - MathF.Min(Rim / length[v], 0.25f);
            for (int k = 0; k < 4; k++)
            {
                var local = Vector3.Zero;
                local = With(local, axis, normal);
                local = With(local, u, k % 2 == 0 ? du : -du);
                local = With(local, v, k < 2 ? dv : -dv);
                corners[k] = Vector3.Transform(local, m);
            }
            for (int j = 0; j < boxes.Count; j++)
                if (j != index && Inside(corners, inverses[j])) { mask |= 1 << face; break; }
        }
        return mask;
    }

    private static bool Inside(Span<Vector3> points, Matrix4x4 inverse)
    {
        const float limit = 0.5f + 1e-4f;
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, inverse);
            if (MathF.Abs(q.X) > limit || MathF.Abs(q.Y) > limit || MathF.Abs(q.Z) > limit) return false;
        }
        return true;
    }

    private static Vector3 Axis(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
