using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Rendering;

/// <summary>
/// A soft patch of shade on the ground under its entity (a car, a person): the renderer finds the ground below
/// the entity, lays the patch on it turned with the entity, and by day stretches it a little away from the sun.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>Width (x) and length (z) of the patch in the entity's own axes, in metres.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);

    /// <summary>How dark the patch is under its middle, 0 none .. 1 black.</summary>
    public float Darkness { get; set; } = 0.5f;

    /// <summary>How far above the entity's origin the look for the ground starts (inside a car, above its floor).</summary>
    public float Reach { get; set; } = 1f;
}
