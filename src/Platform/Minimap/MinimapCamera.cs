using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Platform.Minimap;

/// <summary>
/// A top-down orthographic camera that draws the city and the map icons into <see cref="Texture"/>,
/// centred on <see cref="Target"/> and turned with its heading, so "up" on the map is straight ahead.
/// </summary>
public sealed class MinimapCamera : Component
{
    private Camera? _camera;

    public Transform? Target { get; set; }
    public RenderTexture Texture { get; } = new(256, 256);
    /// <summary>Half the height of the area shown, in metres.</summary>
    public float Range { get; set; } = 70f;
    public float Height { get; set; } = 150f;
    /// <summary>False keeps north at the top.</summary>
    public bool RotateWithTarget { get; set; } = true;
    public Camera? Camera => _camera;

    protected override void OnCreate()
    {
        _camera = Entity.GetComponent<Camera>() ?? Entity.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = Range;
        _camera.Target = Texture;
        _camera.CullingMask = 1 | (1 << MapIcon.Layer);
        _camera.Near = 1f;
        _camera.Far = Height + 20f;
        _camera.Depth = -10;
        _camera.Background = Color.Hex(0x2B4A3A);
        Follow();
    }

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        if (Target is null || Target.Entity.IsDestroyed) return;
        var p = Target.Position;
        Transform.Position = new Vector3(p.X, p.Y + Height, p.Z);
        float yaw = RotateWithTarget ? Target.EulerAngles.Y : 0f;
        // Pitching 90° about x looks straight down with the top of the picture along +z; the yaw turns it.
        Transform.Rotation = MathUtil.FromEuler(90f, yaw, 0);
        if (_camera is not null) _camera.OrthographicSize = Range;
    }
}
