using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Ui;

/// <summary>Finds the world object under the pointer when no button takes the tap.</summary>
internal static class WorldPicker
{
    /// <summary>The entity whose collider is under a screen pixel, seen by the main camera.</summary>
    public static Entity? EntityAt(Runtime runtime, Vector2 pixel)
    {
        var cam = Camera.Main(runtime);
        if (cam is null) return null;
        var (origin, direction) = cam.ScreenPointToRay(pixel);
        return runtime.Physics.Queries.Raycast(origin, direction, cam.Far, out var hit) ? hit.Collider.Entity : null;
    }
}
