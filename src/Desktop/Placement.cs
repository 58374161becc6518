using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>Where a renderer's unit primitive stands in the world, and how far it reaches.</summary>
internal static class Placement
{
    /// <summary>The unit primitive's placement: its size, its offset, then the entity's world transform.</summary>
    public static Matrix4x4 Of(MeshRenderer r)
        => Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;

    /// <summary>How far a placed unit primitive reaches from its centre, at most (also when sheared).</summary>
    public static float Reach(Matrix4x4 m)
        => 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Half the size of the box along the world's axes that holds a placed unit primitive.</summary>
    public static Vector3 HalfExtent(Matrix4x4 m)
        => 0.5f * new Vector3(MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31), MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));

    public static float MaxScale(Matrix4x4 m)
        => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
}
