namespace CityCab.Engine;

/// <summary>
/// Marks an entity whose renderers make one rigid thing, such as a car: a renderer may draw them as one
/// mesh while they keep their places relative to it, and draws the parts that move (a door, a wheel) apart.
/// </summary>
public sealed class RenderGroup : Component;
