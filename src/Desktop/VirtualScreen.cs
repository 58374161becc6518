using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>
/// The 1280x720 virtual screen. The 3D view is drawn straight into the window's part that shows the picture;
/// with the smooth-edges setting it goes into a texture of the virtual size instead, shown through an
/// edge-smoothing pass (software GL has no working multisampling, and drawing larger and shrinking costs
/// several times as much). The pass costs a fifth of the frame there: reading the texture back makes this
/// thread wait until the rasteriser has finished the whole 3D view, and every pixel is filled twice more.
/// The UI is then drawn straight into the window over it, in virtual pixels mapped onto the picture, so text
/// and icons stay sharp. The picture keeps its aspect in the window, with bars on the other sides.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly int _width, _height;
    private RenderTexture2D _world;
    private Shader _smooth;
    private bool _hasTexture, _smoothing;
    private float _scale = 1, _x, _y;

    public VirtualScreen(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>Where the picture sits in the window.</summary>
    public Rectangle WindowRect => new(MathF.Round(_x), MathF.Round(_y), MathF.Round(_width * _scale), MathF.Round(_height * _scale));

    public void Fit(int windowWidth, int windowHeight, Vector2 shake)
    {
        _scale = MathF.Min((float)windowWidth / _width, (float)windowHeight / _height);
        _x = (windowWidth - _width * _scale) / 2 + shake.X;
        _y = (windowHeight - _height * _scale) / 2 + shake.Y;
    }

    /// <summary>Window pixels per virtual pixel.</summary>
    public float Scale => _scale;

    public Vector2 ToVirtual(Vector2 window) => new((window.X - _x) / _scale, (window.Y - _y) / _scale);

    /// <summary>A rectangle of virtual pixels in window pixels (for clipping the UI).</summary>
    public Rectangle ToTarget(Rectangle r) => new(_x + r.X * _scale, _y + r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>Draws from here on go to the 3D view, in virtual pixels: the window's picture, or the texture to smooth.</summary>
    /// <param name="background">What the picture shows where nothing is drawn: clearing to it costs the rasteriser nothing, a drawn fill a pass over every pixel.</param>
    public void BeginWorld(bool smoothEdges, Raylib_cs.Color background)
    {
        _smoothing = smoothEdges;
        if (!smoothEdges)
        {
            var rect = WindowRect;
            Rlgl.DrawRenderBatchActive();
            // The viewport and the scissor count from the window's bottom edge.
            int x = (int)rect.X, y = Raylib.GetScreenHeight() - (int)(rect.Y + rect.Height);
            Rlgl.Viewport(x, y, (int)rect.Width, (int)rect.Height);
            // Only the picture: the bars beside it stay black.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, (int)rect.Width, (int)rect.Height);
            Rlgl.ClearColor(background.R, background.G, background.B, background.A);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            VirtualPixels(0, 0, _width, _height);
            return;
        }
        if (!_hasTexture)
        {
            _world = Raylib.LoadRenderTexture(_width, _height);
            Raylib.SetTextureFilter(_world.Texture, TextureFilter.Bilinear);
            _smooth = Raylib.LoadShaderFromMemory(null, Shaders.EdgeSmoothFragment);
            _hasTexture = true;
        }
        Raylib.BeginTextureMode(_world);
        Raylib.ClearBackground(background);
        VirtualPixels(0, 0, _width, _height);
    }

    /// <summary>
    /// Shows the 3D view in the window (textures are stored bottom-up, hence the flip); draws from here on
    /// go to the window, in virtual pixels.
    /// </summary>
    public void EndWorld()
    {
        if (!_smoothing)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // No hand-over here: the interface joins the view's last batch of work, which the rasteriser fills
            // in one pass over its tiles (a hand-over here measured 2–7 % slower on the city drive).
            VirtualPixels(-_x / _scale, -_y / _scale, (Raylib.GetScreenWidth() - _x) / _scale, (Raylib.GetScreenHeight() - _y) / _scale);
            return;
        }
        Raylib.EndTextureMode();
        var source = new Rectangle(0, 0, _world.Texture.Width, -_world.Texture.Height);
        Raylib.BeginShaderMode(_smooth);
        Raylib.DrawTexturePro(_world.Texture, source, WindowRect, Vector2.Zero, 0, Raylib_cs.Color.White);
        // The picture is opaque: drawn without blending, and handed on at once, so the rasteriser fills
        // it while the UI is still being prepared.
        Rlgl.DisableColorBlend();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        GlFlush.Now();
        VirtualPixels(-_x / _scale, -_y / _scale, (Raylib.GetScreenWidth() - _x) / _scale, (Raylib.GetScreenHeight() - _y) / _scale);
    }

    private static void VirtualPixels(float left, float top, float right, float bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(left, right, bottom, top, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        if (!_hasTexture) return;
        Raylib.UnloadShader(_smooth);
        Raylib.UnloadRenderTexture(_world);
        _hasTexture = false;
    }
}
