using System.Numerics;
using Raylib_cs;

namespace CityCab.Desktop;

/// <summary>
/// The 1280x720 virtual screen. Frames are drawn at 1.5 times its resolution into a texture that is then
/// shrunk into the window with filtering. That anti-aliases every edge, 3D and UI alike, even where the
/// window's own multisampling does nothing (software GL reports samples but draws hard edges). The
/// picture keeps its aspect in the window, with bars on the other sides.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private const float Supersample = 1.5f;
    private readonly int _width, _height;
    private readonly RenderTexture2D _target;
    private float _scale = 1, _x, _y;

    public VirtualScreen(int width, int height)
    {
        _width = width;
        _height = height;
        _target = Raylib.LoadRenderTexture((int)(width * Supersample), (int)(height * Supersample));
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Where the picture sits in the window.</summary>
    public Rectangle WindowRect => new(MathF.Round(_x), MathF.Round(_y), MathF.Round(_width * _scale), MathF.Round(_height * _scale));

    public void Fit(int windowWidth, int windowHeight, Vector2 shake)
    {
        _scale = MathF.Min((float)windowWidth / _width, (float)windowHeight / _height);
        _x = (windowWidth - _width * _scale) / 2 + shake.X;
        _y = (windowHeight - _height * _scale) / 2 + shake.Y;
    }

    public Vector2 ToVirtual(Vector2 window) => new((window.X - _x) / _scale, (window.Y - _y) / _scale);

    /// <summary>A rectangle of virtual pixels in the pixels of the texture being drawn (for clipping).</summary>
    public Rectangle ToTarget(Rectangle r) => new(r.X * Supersample, r.Y * Supersample, r.Width * Supersample, r.Height * Supersample);

    /// <summary>Draws from here on go to the virtual screen, in its pixels.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _width, _height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Shows the finished picture in the window; textures are stored bottom-up, hence the flip.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, WindowRect, Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public void Dispose() => Raylib.UnloadRenderTexture(_target);
}
