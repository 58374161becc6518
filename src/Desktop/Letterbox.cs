using System.Numerics;
using Raylib_cs;

namespace CityCab.Desktop;

/// <summary>
/// Places the virtual screen in the window at the largest size that keeps its aspect, with bars on the
/// other sides. Drawing happens at window resolution inside that viewport, so anti-aliasing still applies.
/// </summary>
internal sealed class Letterbox(int width, int height)
{
    private float _scale = 1, _x, _y;
    private int _windowHeight;

    public Rectangle WindowRect => new(MathF.Round(_x), MathF.Round(_y), MathF.Round(width * _scale), MathF.Round(height * _scale));

    public void Fit(int windowWidth, int windowHeight, Vector2 shake)
    {
        _windowHeight = windowHeight;
        _scale = MathF.Min((float)windowWidth / width, (float)windowHeight / height);
        _x = (windowWidth - width * _scale) / 2 + shake.X;
        _y = (windowHeight - height * _scale) / 2 + shake.Y;
    }

    public Vector2 ToVirtual(Vector2 window) => new((window.X - _x) / _scale, (window.Y - _y) / _scale);

    public Rectangle ToWindow(Rectangle r) => new(_x + r.X * _scale, _y + r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>Draws from here on go to the virtual screen, in its pixels.</summary>
    public void Begin()
    {
        var r = WindowRect;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)r.X, _windowHeight - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Back to the whole window, as raylib expects at the end of a frame.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
