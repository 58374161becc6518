using System.Numerics;

namespace CityCab.Engine;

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
    /// <summary>Replaceable material list, as scene data supplies it; the first entry is <see cref="Material"/>.</summary>
    public Material SharedMaterial { get => Material; set => Material = value; }
    /// <summary>Some props (minimap icons) are drawn only by cameras that ask for their layer.</summary>
    public int Layer { get; set; }
}
