using CityCab.Engine;

namespace CityCab.Platform.Minimap;

/// <summary>A marker drawn on the minimap at its entity's place; it can be shown and hidden.</summary>
public sealed class MapIcon : Component
{
    public bool Visible { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public string Glyph { get; set; } = "dot";
}
