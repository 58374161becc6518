using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Rendering;

/// <summary>
/// Unit shapes, each filling -0.5..0.5 on every axis before <see cref="MeshRenderer.Size"/>: a cylinder and a
/// cone stand along y (the cone's tip at the top), a plane lies in XZ facing up, and a wedge is a ramp whose
/// top slopes from its high edge at +z down to its low edge at -z.
/// </summary>
public enum Primitive { Box, Cylinder, Sphere, Plane, Cone, Wedge }

/// <summary>
/// Draws one primitive of <see cref="Size"/> (before the entity's scale) with a material. Renderers on
/// static entities are merged into a few batches when the scene switches in.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Primitive Shape { get; set; } = Primitive.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Offset of the primitive's centre from the entity, in local units.</summary>
    public Vector3 Offset { get; set; }
    public Material Material { get; set; } = new("default", Color.White);
    /// <summary>Some props (minimap icons) are drawn only by cameras that ask for their layer.</summary>
    public int Layer { get; set; }
    /// <summary>Whether the sun's shade of this static box falls on the ground around it (a building).</summary>
    public bool CastsShadow { get; set; }
}
