using System.Text;

namespace CityCab.Desktop;

/// <summary>Draws the UI layer's draw list over the 3D view, in virtual-screen pixels.</summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int FontBaseSize = 96;
    private static Font _font;
    private static bool _fontLoaded;
    private static readonly Dictionary<string, byte[]> TextCache = new(StringComparer.Ordinal);

    private readonly Runtime _runtime;
    private readonly Renderer _renderer;
    private readonly SpriteTextures _pictures = new();
    private float _unit;

    public UiPainter(Runtime runtime, Renderer renderer)
    {
        _runtime = runtime;
        _renderer = renderer;
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf");
        if (File.Exists(path))
        {
            var codepoints = new int[95 + 96 + 1];
            for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
            for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
            // The em dash of the goal line ("Pick up at Market — 240 m").
            codepoints[^1] = 0x2014;
            _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _fontLoaded = true;
        }
        else
        {
            runtime.Log.Info($"Font '{path}' is missing; using the built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>Draws every element; <paramref name="toTarget"/> maps virtual pixels to target pixels for clipping.</summary>
    public void Draw(int width, int height, Func<Rectangle, Rectangle> toTarget)
    {
        _unit = height / (2f * UiSystem.HalfHeight);
        Rlgl.DisableBackfaceCulling();
        var list = _runtime.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var el = list[i];
            if (!el.IsActiveAndEnabled) continue;
            bool turned = BeginTurn(el);
            switch (el)
            {
                case UiScreenImage: Raylib.DrawRectangle(0, 0, width, height, Renderer.ToRl(el.Color)); break;
                case UiClippedSprite clipped: DrawClipped(clipped, toTarget); break;
                case UiSprite sprite: DrawSprite(sprite, PixelRect(sprite)); break;
                case UiImage { Sprite: { } picture } image: _pictures.Draw(picture, PixelRect(image), Renderer.ToRl(image.Color)); break;
                case UiImage image: DrawImage(image); break;
                case UiLabel label: DrawLabel(label); break;
                case UiRawImage raw: DrawRaw(raw); break;
            }
            if (turned) Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>An element turned about the screen's axis (a wobbling button) is drawn turned about its centre.</summary>
    private bool BeginTurn(UiElement el)
    {
        var right = el.Transform.Right;
        float degrees = MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
        if (MathF.Abs(degrees) < 0.01f) return false;
        var c = _runtime.Ui.UiToScreen(el.Rect.Center);
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0);
        // UI angles run anticlockwise with y up; the screen's y runs down.
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Translatef(-c.X, -c.Y, 0);
        return true;
    }

    private Rectangle PixelRect(UiElement el)
    {
        var (center, size) = el.Rect;
        var c = _runtime.Ui.UiToScreen(center);
        return new Rectangle(c.X - size.X * _unit / 2, c.Y - size.Y * _unit / 2, size.X * _unit, size.Y * _unit);
    }

    private static void DrawSprite(UiSprite sprite, Rectangle r)
    {
        var frame = sprite.Frame;
        var fill = Multiply(frame.Fill, sprite.Color);
        var button = sprite.Entity.GetComponent<UiButton>();
        if (button is not null)
        {
            if (!button.Enabled) fill = Grey(fill);
            else if (button.IsPressed) fill = fill.Scaled(0.78f);
            else if (button.IsHovered) fill = EngineColor.Lerp(fill, EngineColor.White.WithAlpha(fill.A), 0.15f);
        }
        var border = frame.Border is { } b ? Multiply(b, sprite.Color) : (EngineColor?)null;
        var accent = frame.Accent ?? EngineColor.White;
        if (button is not null && !button.Enabled) { accent = Grey(accent); if (border is { } bb) border = Grey(bb); }
        DrawShape(frame.Shape, r, fill, border);

        float side = MathF.Min(r.Width, r.Height);
        var ink = Renderer.ToRl(accent.WithAlpha(accent.A * sprite.Color.A));
        var paper = Renderer.ToRl(fill.A < 0.05f ? new EngineColor(0, 0, 0, 0.6f) : fill);
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (frame.Icon is { } icon && frame.Text is { } text)
        {
            Icons.Draw(icon, new Vector2(r.X + side * 0.55f, center.Y), side * 0.56f, ink, paper);
            DrawTextCentered(text, new Vector2((r.X + side * 0.9f + r.X + r.Width) / 2, center.Y), side * 0.5f, ink);
        }
        else if (frame.Icon is { } only)
        {
            Icons.Draw(only, center, side * 0.64f, ink, paper);
        }
        else if (frame.Text is { } t)
        {
            DrawTextCentered(t, center, side * 0.5f, ink);
        }
    }

    private static void DrawShape(SpriteShape shape, Rectangle r, EngineColor fill, EngineColor? border)
    {
        float side = MathF.Min(r.Width, r.Height);
        float thick = MathF.Max(1.5f, side * 0.06f);
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (shape)
        {
            case SpriteShape.RoundedRect:
                float round = MathF.Min(1f, 0.5f * side / MathF.Max(1, side)) * 0.7f;
                Raylib.DrawRectangleRounded(r, round, 10, Renderer.ToRl(fill));
                if (border is { } b) Raylib.DrawRectangleRoundedLinesEx(r, round, 10, thick, Renderer.ToRl(b));
                break;
            case SpriteShape.Circle:
                Raylib.DrawCircleV(center, side / 2, Renderer.ToRl(fill));
                if (border is { } c) Raylib.DrawRing(center, side / 2 - thick, side / 2, 0, 360, 48, Renderer.ToRl(c));
                break;
            case SpriteShape.Rect:
                Raylib.DrawRectangleRec(r, Renderer.ToRl(fill));
                if (border is { } d) Raylib.DrawRectangleLinesEx(r, thick, Renderer.ToRl(d));
                break;
        }
    }

    private void DrawClipped(UiClippedSprite sprite, Func<Rectangle, Rectangle> toTarget)
    {
        var r = PixelRect(sprite);
        var clip = sprite.ClipRect;
        // The clip's y runs up from the bottom of the sprite, as UI units do.
        var visible = new Rectangle(r.X + clip.X * r.Width, r.Y + (1 - clip.Y - clip.W) * r.Height, clip.Z * r.Width, clip.W * r.Height);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        var w = toTarget(visible);
        Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
        DrawSprite(sprite, r);
        Raylib.EndScissorMode();
    }

    private void DrawImage(UiImage image)
    {
        var r = PixelRect(image);
        var color = image.Frame is { } frame ? Multiply(frame.Fill, image.Color) : image.Color;
        var fill = image.FillAmount;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (image.Method)
        {
            case FillMethod.Horizontal:
                Raylib.DrawRectangleRec(r, Renderer.ToRl(image.Background));
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), Renderer.ToRl(color));
                break;
            case FillMethod.Vertical:
                Raylib.DrawRectangleRec(r, Renderer.ToRl(image.Background));
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill), Renderer.ToRl(color));
                break;
            case FillMethod.Radial:
                float radius = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawCircleV(center, radius, Renderer.ToRl(image.Background));
                // Clockwise from the top, as a dial fills.
                if (fill > 0) Raylib.DrawCircleSector(center, radius, -90, -90 + 360 * fill, 48, Renderer.ToRl(color));
                break;
        }
    }

    private void DrawLabel(UiLabel label)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var r = PixelRect(label);
        float size = label.FontSize * _unit / 0.72f;
        var bytes = Utf8(label.Text);
        fixed (byte* p = bytes)
        {
            var text = (sbyte*)p;
            float spacing = size / 40f;
            var measure = Raylib.MeasureTextEx(_font, text, size, spacing);
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - measure.X,
                _ => r.X + (r.Width - measure.X) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - measure.Y) / 2));
            if (label.Outline is { } outline)
            {
                float o = MathF.Max(1f, size / 22f);
                var oc = Renderer.ToRl(outline.WithAlpha(outline.A * label.Color.A));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Raylib.DrawTextEx(_font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, oc);
                }
            }
            var color = Renderer.ToRl(label.Color);
            if (label.Bold) Raylib.DrawTextEx(_font, text, pos + new Vector2(MathF.Max(1f, size / 40f), 0), size, spacing, color);
            Raylib.DrawTextEx(_font, text, pos, size, spacing, color);
        }
    }

    private void DrawRaw(UiRawImage raw)
    {
        var r = PixelRect(raw);
        if (_renderer.TextureFor(raw.Texture) is not { } tex) return;
        var tint = Renderer.ToRl(raw.Color);
        if (!raw.Circular)
        {
            // Render textures are stored bottom-up.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r, Vector2.Zero, 0, tint);
            return;
        }
        const int segments = 48;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        // Quads with a repeated corner make the fan: textured quads are what the batch draws like any texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vertex(c, radius, 0, 0);
            Vertex(c, radius, MathF.Cos(a0), MathF.Sin(a0));
            Vertex(c, radius, MathF.Cos(a1), MathF.Sin(a1));
            Vertex(c, radius, MathF.Cos(a1), MathF.Sin(a1));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 c, float radius, float dx, float dy)
    {
        Rlgl.TexCoord2f(0.5f + dx * 0.5f, 0.5f - dy * 0.5f);
        Rlgl.Vertex2f(c.X + dx * radius, c.Y + dy * radius);
    }

    /// <summary>Text centred on a point, <paramref name="height"/> pixels tall.</summary>
    public static void DrawTextCentered(string text, Vector2 center, float height, RlColor color)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            float size = height / 0.72f;
            var measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 40f);
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(center.X - measure.X / 2), MathF.Round(center.Y - measure.Y / 2)), size, size / 40f, color);
        }
    }

    /// <summary>Zero-terminated UTF-8 of a text, kept so that steady frames convert nothing.</summary>
    private static byte[] Utf8(string text)
    {
        if (TextCache.TryGetValue(text, out var bytes)) return bytes;
        if (TextCache.Count > 1024) TextCache.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        TextCache[text] = bytes;
        return bytes;
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static EngineColor Grey(EngineColor c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new EngineColor(l * 0.8f + 0.1f, l * 0.8f + 0.1f, l * 0.8f + 0.1f, c.A * 0.6f);
    }

    public void Dispose()
    {
        _pictures.Dispose();
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
