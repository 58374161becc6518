using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;

namespace CityCab.Engine.Rendering;

/// <summary>An off-screen picture a camera draws into and the UI can show (the minimap uses one).</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>A 3D view. The enabled camera with no <see cref="Target"/> and the highest <see cref="Depth"/> draws the screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half of the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 50f;
    public int Depth { get; set; }
    public RenderTexture? Target { get; set; }
    /// <summary>Bit mask of renderer layers drawn; layer 0 is bit 1.</summary>
    public int CullingMask { get; set; } = 1;
    public Color? Background { get; set; }

    /// <summary>The camera drawing the screen in the active scene, or null.</summary>
    public static Camera? Main(Runtime runtime) => Best(runtime.Scenes.Persistent, Best(runtime.Scenes.Active, null));

    private static Camera? Best(Scene scene, Camera? best)
    {
        var list = scene.Registry.Cameras;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c.Target is not null) continue;
            if (best is null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    /// <summary>World ray through a pixel of the virtual screen.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var input = Runtime.Input;
        float aspect = (float)input.ScreenWidth / input.ScreenHeight;
        float nx = pixel.X / input.ScreenWidth * 2f - 1f;
        float ny = 1f - pixel.Y / input.ScreenHeight * 2f;
        if (Orthographic)
        {
            var o = Transform.Position + Transform.Right * (nx * OrthographicSize * aspect) + Transform.Up * (ny * OrthographicSize);
            return (o, Transform.Forward);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = Transform.Forward + Transform.Right * (nx * tan * aspect) + Transform.Up * (ny * tan);
        return (Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>Pixel of the virtual screen at which a world point appears (z &lt; 0 when behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var input = Runtime.Input;
        float aspect = (float)input.ScreenWidth / input.ScreenHeight;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float z = MathF.Max(local.Z, 1e-4f);
            nx = local.X / (z * tan * aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * input.ScreenWidth, (1f - ny) * 0.5f * input.ScreenHeight, local.Z);
    }
}
