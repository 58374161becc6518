using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>
/// The static world seen straight down, drawn once into a texture: a top-down camera (the minimap) then
/// shows its part of this picture, turned with the camera, instead of drawing the city again. It is drawn
/// anew only when the static world changes.
/// </summary>
internal sealed class FlatMap : IDisposable
{
    /// <summary>The picture's largest side in pixels.</summary>
    private const int MaxPixels = 2048;
    /// <summary>Pixels per metre at most: a little finer than the minimap shows, so turning it keeps roads sharp.</summary>
    private const float MaxPixelsPerMetre = 2.5f;

    private RenderTexture2D _texture;
    private bool _loaded;
    private int _paintedVersion = -1;
    private Vector2 _center;
    private float _halfSize;

    /// <summary>Whether the picture shows the static world as it is at <paramref name="version"/>.</summary>
    public bool IsCurrent(int version) => _loaded && version == _paintedVersion;

    /// <summary>
    /// Starts drawing the picture of the ground square around <paramref name="min"/>..<paramref name="max"/>
    /// (x and z); <paramref name="margin"/> is added on every side, so the edge of a view near the edge of
    /// the world still falls on the picture. Returns the centre and half size of the square.
    /// </summary>
    /// <summary>The picture's side in pixels.</summary>
    public int Pixels => _loaded ? _texture.Texture.Width : 0;

    public (Vector2 Center, float HalfSize) Begin(Vector2 min, Vector2 max, float margin, RlColor background, int version)
    {
        _center = (min + max) / 2;
        _halfSize = MathF.Max(max.X - min.X, max.Y - min.Y) / 2 + margin;
        int pixels = Math.Clamp((int)(2 * _halfSize * MaxPixelsPerMetre), 64, MaxPixels);
        if (!_loaded || _texture.Texture.Width != pixels)
        {
            if (_loaded) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(pixels, pixels);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture.Texture, TextureWrap.Clamp);
            _loaded = true;
        }
        _paintedVersion = version;
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(background);
        return (_center, _halfSize);
    }

    public static void End() => Raylib.EndTextureMode();

    /// <summary>
    /// Fills a target of <paramref name="width"/> x <paramref name="height"/> with what the top-down camera
    /// sees of the picture: the square of <see cref="EngineCamera.OrthographicSize"/> around it, turned with it.
    /// </summary>
    public void Show(EngineCamera cam, int width, int height)
    {
        if (!_loaded) return;
        var t = cam.Transform;
        float aspect = (float)width / Math.Max(1, height);
        var right = t.Right * (cam.OrthographicSize * aspect);
        var up = t.Up * cam.OrthographicSize;
        var eye = t.Position;
        Rlgl.SetTexture(_texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(eye, right, up, -1, 1, width, height);
        Corner(eye, right, up, -1, -1, width, height);
        Corner(eye, right, up, 1, -1, width, height);
        Corner(eye, right, up, 1, 1, width, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// One corner of the target (nx, ny in -1..1, y up) and the point of the picture under it. The picture
    /// was drawn looking down with north up, so a ground point's place in it is its offset from the centre.
    /// </summary>
    private void Corner(Vector3 eye, Vector3 right, Vector3 up, float nx, float ny, int width, int height)
    {
        var ground = eye + right * nx + up * ny;
        // Render textures are stored bottom-up, so north (+z), the picture's top, is at t = 1.
        Rlgl.TexCoord2f((ground.X - _center.X) / (2 * _halfSize) + 0.5f, (ground.Z - _center.Y) / (2 * _halfSize) + 0.5f);
        Rlgl.Vertex2f((nx + 1) / 2 * width, (1 - ny) / 2 * height);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
