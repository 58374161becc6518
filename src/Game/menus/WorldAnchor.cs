using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Menus;

/// <summary>
/// Keeps a UI element over a point of the 3D world as the camera moves, so a car's lock and price
/// travel with the car when the garage camera slides.
/// </summary>
public sealed class WorldAnchor : Component
{
    public Camera? View { get; set; }
    public Vector3 WorldPoint { get; set; }

    protected override void OnSceneStart() => Follow();

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        var p = View!.WorldToScreenPoint(WorldPoint);
        var ui = Runtime.Ui.ScreenToUi(new Vector2(p.X, p.Y));
        Transform.Position = new Vector3(ui, Transform.Position.Z);
    }
}
