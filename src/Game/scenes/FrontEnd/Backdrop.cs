/*
 * Builds the static pieces and the camera of a menu's 3D background. Lamp is a Block whose
 * material is switched to emission, while Camera stands apart, placed in world space without a
 * parent.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.FrontEnd;

/// <summary>Simple 3D set dressing for the menu scenes: a floor, blocks of buildings and lamps.</summary>
public static class Backdrop
{
    /// <summary>
    /// The position is relative to the parent and marks the middle of the block's base, not its
    /// centre.
    /// </summary>
    public static Entity Block(Runtime runtime, Entity parent, string name, Vector3 position, Vector3 size, Color color, Primitive shape = Primitive.Box)
    {
        var e = new Entity(runtime, name, parent) { IsStatic = true };
        e.Transform.LocalPosition = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        // Lifts the mesh by half its height: a block 4 high placed at y = 0 spans 0 to 4.
        r.Offset = new Vector3(0, size.Y / 2, 0);
        r.Material = new Material(name, color);
        return e;
    }

    /// <summary>A glowing box, for lamps and neon strips.</summary>
    public static Entity Lamp(Runtime runtime, Entity parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var e = Block(runtime, parent, name, position, size, color);
        // Block always adds the renderer and a new material, so the lookup succeeds and no other
        // block glows.
        e.GetComponent<MeshRenderer>()!.Material.EnableKeyword(Material.EmissionKeyword);
        return e;
    }

    public static Camera Camera(Runtime runtime, string name, Vector3 position, Vector3 euler, Color background)
    {
        var e = new Entity(runtime, name);
        e.Transform.Position = position;
        e.Transform.EulerAngles = euler;
        var camera = e.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Background = background;
        return camera;
    }
}
