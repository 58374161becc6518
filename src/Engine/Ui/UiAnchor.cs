using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Ui;

/// <summary>The point of the screen an anchored element keeps its offset from.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Keeps an element at an offset from a screen edge, corner or the centre, so the layout follows a screen of
/// another shape. Its entity sits directly under a canvas (whose origin is the screen's centre).
/// </summary>
public sealed class UiAnchor : Component
{
    private float _placedFor = float.NaN;

    public Anchor To { get; set; } = Anchor.Centre;
    public Vector2 Offset { get; set; }

    /// <summary>Leaves the height alone, for an element that slides in and out (the coin panel, the pause button).</summary>
    public bool HorizontalOnly { get; set; }

    /// <summary>Where the anchor point is on a screen <paramref name="halfWidth"/> wide either side of the centre.</summary>
    public static Vector2 Point(Anchor to, float halfWidth)
    {
        int i = (int)to;
        return new Vector2((i % 3 - 1) * halfWidth, (1 - i / 3) * UiSystem.HalfHeight);
    }

    /// <summary>Places the element now; later frames place it again only when the screen changes shape.</summary>
    public void Place()
    {
        float hw = Runtime.Ui.HalfWidth;
        _placedFor = hw;
        var at = Point(To, hw) + Offset;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(at.X, HorizontalOnly ? local.Y : at.Y, local.Z);
    }

    protected internal override void OnLateFrame()
    {
        if (Runtime.Ui.HalfWidth != _placedFor) Place();
    }
}
