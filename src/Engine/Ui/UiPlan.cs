using System.Numerics;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Ui;

/// <summary>A filled rectangle of a plan, in plan units.</summary>
public readonly record struct PlanRect(Vector2 Min, Vector2 Max, Color Color);

public enum PlanMarkerShape { Disc, Arrow }

/// <summary>A marker on a plan: it stays the same size on screen at every zoom, and can be moved and hidden.</summary>
public sealed class PlanMarker
{
    public Vector2 Position { get; set; }
    public PlanMarkerShape Shape { get; set; }
    /// <summary>The icon drawn on a disc, or null.</summary>
    public string? Icon { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Ring { get; set; } = Color.Black;
    /// <summary>Width in UI units.</summary>
    public float Size { get; set; } = 0.3f;
    /// <summary>Where an arrow points, in degrees clockwise from the plan's +y.</summary>
    public float Heading { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>
/// A top-down plan drawn inside its rectangle: rectangles, one line and markers in plan units (x to the right,
/// y up), seen through a view centred on <see cref="Centre"/> at <see cref="Zoom"/> UI units per plan unit
/// and clipped to the element. Later rectangles and markers draw over earlier ones; the line lies between them.
/// </summary>
public sealed class UiPlan : UiElement
{
    public Vector2 Centre { get; set; }
    public float Zoom { get; set; } = 1f;
    public List<PlanRect> Rects { get; } = new();
    public List<Vector2> Line { get; } = new();
    public Color LineColor { get; set; } = Color.White;
    /// <summary>Width of the line in UI units (it keeps its width at every zoom).</summary>
    public float LineWidth { get; set; } = 0.06f;
    public List<PlanMarker> Markers { get; } = new();

    public Vector2 ToUi(Vector2 plan) => Rect.Center + (plan - Centre) * Zoom;
    public Vector2 ToPlan(Vector2 ui) => Centre + (ui - Rect.Center) / Zoom;
}
