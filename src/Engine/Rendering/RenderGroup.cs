using CityCab.Engine.Objects;

namespace CityCab.Engine.Rendering;

/// <summary>
/// Marks an entity whose renderers make one rigid thing, such as a car: a renderer may draw them as one
/// mesh while they keep their places relative to it, and draws the parts that move (a door, a wheel) apart.
/// </summary>
public sealed class RenderGroup : Component
{
    /// <summary>
    /// Farther than this from the main camera (0: never), the group may be drawn as it stands, its moving
    /// parts held still: a far car's turning wheels are a few pixels, and each would be a draw of its own.
    /// </summary>
    public float StillBeyond { get; set; }
}
