using CityCab.Engine.Objects;

namespace CityCab.Desktop;

/// <summary>
/// The camera's view for culling, worked out once a view. Spheres wholly beyond the given distance
/// are left out too: past the fog they would only draw fog colour; so are spheres that would cover less
/// than <see cref="MinRadiusPixels"/> on screen (a far car's wheels, each a draw of its own, deep in the fog).
/// </summary>
internal readonly struct ViewVolume
{
    private readonly EngineCamera _camera;
    private readonly Vector3 _eye;
    private readonly Quaternion _toView;
    private readonly bool _orthographic;
    private readonly float _halfWidth, _halfHeight, _near, _far, _tanX, _tanY, _slackX, _slackY;
    /// <summary>Pixels on screen per unit of radius, at unit depth in perspective.</summary>
    private readonly float _pixelsPerUnit;

    /// <summary>
    /// The radius in pixels below which a sphere is too small to be worth a draw in perspective (the spheres
    /// are loose: a wheel's is about twice the wheel). A top-down map keeps its small things down to a pixel.
    /// </summary>
    public const float MinRadiusPixels = 3f, MinMapRadiusPixels = 1f;

    public ViewVolume(EngineCamera cam, float aspect, float fogEnd, int heightPixels)
    {
        var t = cam.Transform;
        _camera = cam;
        _eye = t.Position;
        _toView = Quaternion.Inverse(t.Rotation);
        _orthographic = cam.Orthographic;
        _halfHeight = cam.OrthographicSize;
        _halfWidth = cam.OrthographicSize * aspect;
        _near = cam.Near;
        _far = cam.Far;
        _tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _tanX = _tanY * aspect;
        _slackX = MathF.Sqrt(1 + _tanX * _tanX);
        _slackY = MathF.Sqrt(1 + _tanY * _tanY);
        _pixelsPerUnit = heightPixels / (2 * (_orthographic ? MathF.Max(_halfHeight, 1e-3f) : _tanY));
        FogEnd = fogEnd;
    }

    public float FogEnd { get; }
    public Vector3 Eye => _eye;
    public bool Orthographic => _orthographic;

    /// <summary>Whether the camera draws renderers of that layer at all.</summary>
    public bool Shows(int layer) => layer is >= 0 and < 32 && (_camera.CullingMask & (1 << layer)) != 0;

    public bool Contains(Vector3 center, float radius, float maxDistance)
    {
        var local = Vector3.Transform(center - _eye, _toView);
        if (_orthographic)
        {
            return radius * _pixelsPerUnit >= MinMapRadiusPixels
                && MathF.Abs(local.X) <= _halfWidth + radius && MathF.Abs(local.Y) <= _halfHeight + radius;
        }
        if (local.Z + radius < _near || local.Z - radius > _far || local.Length() - radius > maxDistance) return false;
        if (local.Z > radius && radius * _pixelsPerUnit < MinRadiusPixels * local.Z) return false;
        return MathF.Abs(local.X) <= local.Z * _tanX + radius * _slackX
            && MathF.Abs(local.Y) <= local.Z * _tanY + radius * _slackY;
    }
}
