using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Services;

/// <summary>Fits its object to an orthographic main camera each time it is shown, and moves it to the screen's left edge.</summary>
public sealed class ScaleIcons : Component
{
    protected override void OnActivate()
    {
        var camera = Camera.Main(Runtime);
        if (camera is null) return;
        float s = camera.OrthographicSize;
        Transform.LocalScale = new Vector3(180f * s, 180f * s, 1f);
        var (corner, _) = camera.ScreenPointToRay(new Vector2(0, Runtime.Input.ScreenHeight));
        var p = Transform.Position;
        Transform.Position = new Vector3(corner.X, p.Y, p.Z);
    }
}
