using System.Text;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;

namespace CityCab.Desktop;

/// <summary>
/// Draws the UI layer's draw list over the 3D view, in virtual-screen pixels. Labels and sprites are
/// painted once into an atlas when their look changes (<see cref="Prepare"/>) and then drawn as one quad
/// each; gauges, the fade and the minimap picture change every frame and are drawn afresh.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int FontBaseSize = 96;
    private static Font _font;
    private static bool _fontLoaded;
    private static readonly Dictionary<string, byte[]> TextCache = new(StringComparer.Ordinal);

    private const int AtlasSize = 2048;
    /// <summary>Clear pixels around each picture, so filtering never reads its neighbour's.</summary>
    private const int Pad = 2;
    /// <summary>Frames a changing look must hold still before it is painted into the atlas again.</summary>
    private const int SteadyFrames = 30;

    private readonly Runtime _runtime;
    private readonly Renderer _renderer;
    private readonly SpriteTextures _sprites = new();
    private readonly UiAtlas _atlas = new(AtlasSize);
    private readonly Dictionary<UiElement, Picture> _pictures = new();
    private Scene? _scene;
    private float _scale;
    private float _unit;
    private int _frame;

    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf");

    public UiPainter(Runtime runtime, Renderer renderer) : this(runtime, renderer, RasteriseFont()) { }

    /// <param name="font">The font made by <see cref="RasteriseFont"/>, perhaps on another thread.</param>
    public UiPainter(Runtime runtime, Renderer renderer, FontPixels? font)
    {
        _runtime = runtime;
        _renderer = renderer;
        if (font is { } pixels)
        {
            _font = FontLoader.Upload(pixels);
            _fontLoaded = true;
        }
        else
        {
            runtime.Log.Info($"Font '{FontPath}' is missing; using the built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>The UI font's glyphs, made without GL; null when its file is missing.</summary>
    public static FontPixels? RasteriseFont()
    {
        if (!File.Exists(FontPath)) return null;
        var codepoints = new int[95 + 96 + 1];
        for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
        for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
        // The em dash of the goal line ("Pick up at Market — 240 m").
        codepoints[^1] = 0x2014;
        return FontLoader.Rasterise(FontPath, FontBaseSize, codepoints);
    }

    /// <summary>
    /// Before the frame is drawn: repaints into the atlas the labels and sprites whose look changed since
    /// they were last painted, at <paramref name="scale"/> window pixels per virtual pixel.
    /// </summary>
    public void Prepare(int height, float scale)
    {
        _unit = height / (2f * UiSystem.HalfHeight);
        var scene = _runtime.Scenes.Active;
        if (scene != _scene || scale != _scale)
        {
            // A new scene's elements are all new; a new window scale needs every picture at its new size.
            _scene = scene;
            _scale = scale;
            _pictures.Clear();
            _atlas.Clear();
        }
        _frame++;
        bool painting = false;
        var list = _runtime.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var el = list[i];
            if (!el.IsActiveAndEnabled || !LookOf(el, out var look)) continue;
            if (!_pictures.TryGetValue(el, out var picture))
            {
                _pictures[el] = picture = new Picture { LastChange = _frame };
            }
            else if (picture.Look != look)
            {
                // A look that changes frame after frame (a growing countdown, a distance counting down) is drawn
                // piece by piece until it holds still: repainting it every frame would only fill the atlas.
                picture.Changing = _frame - picture.LastChange <= 2;
                picture.LastChange = _frame;
                if (picture.Changing)
                {
                    picture.Look = look;
                    picture.Generation = -1;
                    continue;
                }
            }
            else if (picture.Generation == _atlas.Generation || picture.TooLarge || (picture.Changing && _frame - picture.LastChange < SteadyFrames))
            {
                continue;
            }
            picture.Changing = false;
            if (!painting) _atlas.BeginPainting();
            painting = true;
            Paint(el, look, picture);
        }
        if (painting) UiAtlas.EndPainting();
    }

    /// <summary>Draws every element; <paramref name="toTarget"/> maps virtual pixels to target pixels for clipping.</summary>
    public void Draw(int width, int height, Func<Rectangle, Rectangle> toTarget)
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var list = _runtime.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var el = list[i];
            if (!el.IsActiveAndEnabled) continue;
            bool turned = BeginTurn(el);
            switch (el)
            {
                case UiScreenImage: Raylib.DrawRectangle(0, 0, width, height, Premultiplied(el.Color)); break;
                case UiSprite or UiLabel: DrawPicture(el, toTarget); break;
                case UiImage { Sprite: { } sprite } image: DrawStraight(sprite, image); break;
                case UiImage image: DrawImage(image); break;
                case UiRawImage raw: DrawRaw(raw); break;
                case UiPlan plan: DrawPlan(plan, toTarget); break;
            }
            if (turned) Rlgl.PopMatrix();
        }
        if (_runtime.Ui is { FocusVisible: true, Focused: { } focused }) DrawFocusRing(focused);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The focus ring: a bright edge just outside the focused button, round for a round one.</summary>
    private void DrawFocusRing(UiButton button)
    {
        var r = PixelRect(button);
        float gap = MathF.Max(3f, _unit * 0.04f), thick = MathF.Max(3f, _unit * 0.045f);
        var light = Renderer.ToRl(FocusLight);
        var dark = Renderer.ToRl(FocusDark);
        if (button.Entity.GetComponent<UiSprite>()?.Frame.Shape == SpriteShape.Circle)
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float radius = MathF.Min(r.Width, r.Height) / 2 + gap;
            Raylib.DrawRing(c, radius - 1, radius + thick + 1, 0, 360, 48, dark);
            Raylib.DrawRing(c, radius, radius + thick, 0, 360, 48, light);
            return;
        }
        var outer = Grow(r, gap + thick / 2);
        float round = MathF.Min(0.6f, 2f * (gap + thick) / MathF.Max(1f, MathF.Min(outer.Width, outer.Height)) + 0.2f);
        Raylib.DrawRectangleRoundedLinesEx(outer, round, 10, thick + 2, dark);
        Raylib.DrawRectangleRoundedLinesEx(outer, round, 10, thick, light);
    }

    private static readonly EngineColor FocusLight = EngineColor.Hex(0xFFF3B0);
    private static readonly EngineColor FocusDark = EngineColor.Hex(0x141B2D);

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

    /// <summary>What a label or sprite looks like now; false for the elements drawn afresh every frame.</summary>
    private bool LookOf(UiElement el, out Look look)
    {
        var (_, size) = el.Rect;
        var pixels = size * _unit;
        switch (el)
        {
            case UiSprite sprite:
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
                look = new Look(frame, pixels, fill, border, accent.WithAlpha(accent.A * sprite.Color.A), 0, 0);
                return true;
            case UiLabel label when !string.IsNullOrEmpty(label.Text):
                look = new Look(label.Text, pixels, label.Color, label.Outline, default, label.FontSize, (int)label.Align << 1 | (label.Bold ? 1 : 0) | (label.FitWidth ? 8 : 0));
                return true;
            default:
                look = default;
                return false;
        }
    }

    /// <summary>Paints an element into its slot of the atlas, taking a new slot when it has outgrown its own.</summary>
    private void Paint(UiElement el, in Look look, Picture picture)
    {
        var r = PixelRect(el);
        var bounds = el is UiLabel label ? LabelBounds(label, r) : Grow(r, BorderWidth(r) + 1);
        int w = (int)MathF.Ceiling(bounds.Width * _scale) + 2 * Pad, h = (int)MathF.Ceiling(bounds.Height * _scale) + 2 * Pad;
        if (w > _atlas.Size || h > _atlas.Size)
        {
            // Larger than the atlas (a full-screen dimmer): it is drawn piece by piece, and clears nothing.
            picture.Look = look;
            picture.Generation = -1;
            picture.TooLarge = true;
            return;
        }
        picture.TooLarge = false;
        bool fits = picture.Generation == _atlas.Generation && w <= picture.Slot.Width && h <= picture.Slot.Height;
        if (!fits && !_atlas.TryAllocate(w, h, out picture.Slot))
        {
            // Full: start again empty; the pictures dropped are repainted as they are next needed.
            UiAtlas.EndPainting();
            _atlas.Clear();
            _atlas.BeginPainting();
            if (!_atlas.TryAllocate(w, h, out picture.Slot))
            {
                picture.Generation = -1;
                return;
            }
        }
        picture.Look = look;
        picture.Generation = _atlas.Generation;
        picture.Pixels = new Vector2(w, h);
        picture.Origin = new Vector2(bounds.X - r.X, bounds.Y - r.Y) - new Vector2(Pad / _scale);
        UiAtlas.Erase(picture.Slot);
        Rlgl.PushMatrix();
        Rlgl.Translatef(picture.Slot.X + Pad, picture.Slot.Y + Pad, 0);
        Rlgl.Scalef(_scale, _scale, 1);
        Rlgl.Translatef(-bounds.X, -bounds.Y, 0);
        DrawContent(el, look, r);
        Rlgl.PopMatrix();
    }

    private void DrawContent(UiElement el, in Look look, Rectangle r)
    {
        if (el is UiLabel label) DrawLabel(label, r);
        else DrawSprite(((UiSprite)el).Frame, r, look.Fill, look.Border, look.Accent);
    }

    /// <summary>An element's picture from the atlas as one quad; a clipped sprite shows only its clip.</summary>
    private void DrawPicture(UiElement el, Func<Rectangle, Rectangle> toTarget)
    {
        if (!_pictures.TryGetValue(el, out var picture)) return;
        var r = PixelRect(el);
        if (picture.Generation != _atlas.Generation)
        {
            DrawDirect(el, r, toTarget);
            return;
        }
        // Whole window pixels, so the picture is copied texel for texel.
        var origin = new Vector2(MathF.Round((r.X + picture.Origin.X) * _scale), MathF.Round((r.Y + picture.Origin.Y) * _scale)) / _scale;
        var whole = new Rectangle(origin.X, origin.Y, picture.Pixels.X / _scale, picture.Pixels.Y / _scale);
        var shown = el is UiClippedSprite clipped ? Intersect(whole, ClipOf(clipped, r)) : whole;
        if (shown.Width <= 0 || shown.Height <= 0) return;
        var part = new Rectangle(picture.Slot.X + (shown.X - whole.X) * _scale, picture.Slot.Y + (shown.Y - whole.Y) * _scale, shown.Width * _scale, shown.Height * _scale);
        Raylib.DrawTexturePro(_atlas.Texture, _atlas.Source(part), shown, Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>Downloaded pictures keep plain alpha, so they are blended as such.</summary>
    private void DrawStraight(Sprite sprite, UiImage image)
    {
        Raylib.BeginBlendMode(BlendMode.Alpha);
        _sprites.Draw(sprite, PixelRect(image), Renderer.ToRl(image.Color));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>An element the atlas has no room for this frame, drawn piece by piece.</summary>
    private void DrawDirect(UiElement el, Rectangle r, Func<Rectangle, Rectangle> toTarget)
    {
        if (!LookOf(el, out var look)) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        if (el is UiClippedSprite clipped)
        {
            var w = toTarget(ClipOf(clipped, r));
            Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
            DrawContent(el, look, r);
            Raylib.EndScissorMode();
        }
        else
        {
            DrawContent(el, look, r);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>The part of a clipped sprite that shows; the clip's y runs up from the bottom, as UI units do.</summary>
    private static Rectangle ClipOf(UiClippedSprite sprite, Rectangle r)
    {
        var clip = sprite.ClipRect;
        return new Rectangle(r.X + clip.X * r.Width, r.Y + (1 - clip.Y - clip.W) * r.Height, clip.Z * r.Width, clip.W * r.Height);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Min(a.X + a.Width, b.X + b.Width) - x, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static float BorderWidth(Rectangle r) => MathF.Max(1.5f, MathF.Min(r.Width, r.Height) * 0.06f);

    private static void DrawSprite(SpriteFrame frame, Rectangle r, EngineColor fill, EngineColor? border, EngineColor accent)
    {
        DrawShape(frame.Shape, r, fill, border);
        float side = MathF.Min(r.Width, r.Height);
        var ink = Renderer.ToRl(accent);
        var paper = Renderer.ToRl(fill.A < 0.05f ? new EngineColor(0, 0, 0, 0.6f) : fill);
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (frame.Icon is { } icon && frame.Text is { } text)
        {
            Icons.Draw(icon, new Vector2(r.X + side * 0.55f, center.Y), side * 0.56f, ink, paper);
            DrawTextCentered(text, new Vector2((r.X + side * 0.9f + r.X + r.Width) / 2, center.Y), side * 0.5f, ink, r.Width - side * 1.1f);
        }
        else if (frame.Icon is { } only)
        {
            Icons.Draw(only, center, side * 0.64f, ink, paper);
        }
        else if (frame.Text is { } t)
        {
            DrawTextCentered(t, center, side * 0.5f, ink, r.Width - side * 0.4f);
        }
    }

    private static void DrawShape(SpriteShape shape, Rectangle r, EngineColor fill, EngineColor? border)
    {
        float side = MathF.Min(r.Width, r.Height);
        float thick = BorderWidth(r);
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

    private void DrawImage(UiImage image)
    {
        var r = PixelRect(image);
        var color = image.Frame is { } frame ? Multiply(frame.Fill, image.Color) : image.Color;
        var fill = image.FillAmount;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (image.Method)
        {
            case FillMethod.Horizontal:
                Raylib.DrawRectangleRec(r, Premultiplied(image.Background));
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), Premultiplied(color));
                break;
            case FillMethod.Vertical:
                Raylib.DrawRectangleRec(r, Premultiplied(image.Background));
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill), Premultiplied(color));
                break;
            case FillMethod.Radial:
                float radius = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawCircleV(center, radius, Premultiplied(image.Background));
                // Clockwise from the top, as a dial fills.
                if (fill > 0) Raylib.DrawCircleSector(center, radius, -90, -90 + 360 * fill, 48, Premultiplied(color));
                break;
        }
    }

    /// <summary>Where a label's text goes in its rectangle, and how large it is.</summary>
    private (Vector2 Pos, Vector2 Measure, float Size, float Spacing) LabelLayout(UiLabel label, Rectangle r, byte* text)
    {
        float size = label.FontSize * _unit / 0.72f;
        float spacing = size / 40f;
        var measure = Raylib.MeasureTextEx(_font, (sbyte*)text, size, spacing);
        // A text longer than its label's room is set smaller to fit, rather than spilling over the panel behind it.
        if (label.FitWidth && measure.X > r.Width && r.Width > 0)
        {
            float fit = FitScale(measure.X, r.Width);
            size *= fit;
            spacing = size / 40f;
            measure = Raylib.MeasureTextEx(_font, (sbyte*)text, size, spacing);
        }
        float x = label.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - measure.X,
            _ => r.X + (r.Width - measure.X) / 2,
        };
        return (new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - measure.Y) / 2)), measure, size, spacing);
    }

    /// <summary>How much smaller a text <paramref name="width"/> wide is set to fit <paramref name="room"/> (a little under, for the bold stroke).</summary>
    internal static float FitScale(float width, float room) => room * 0.97f / width;

    private static float OutlineWidth(float size) => MathF.Max(1f, size / 22f);

    /// <summary>What the label's text covers with its outline and bold stroke, which may reach past its rectangle.</summary>
    private Rectangle LabelBounds(UiLabel label, Rectangle r)
    {
        fixed (byte* p = Utf8(label.Text))
        {
            var (pos, measure, size, _) = LabelLayout(label, r, p);
            float o = OutlineWidth(size) + 1;
            return new Rectangle(pos.X - o, pos.Y - o, measure.X + 2 * o + MathF.Max(1f, size / 40f), measure.Y + 2 * o);
        }
    }

    private void DrawLabel(UiLabel label, Rectangle r)
    {
        fixed (byte* p = Utf8(label.Text))
        {
            var text = (sbyte*)p;
            var (pos, _, size, spacing) = LabelLayout(label, r, p);
            if (label.Outline is { } outline)
            {
                float o = OutlineWidth(size);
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
        var tint = Premultiplied(raw.Color);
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

    /// <summary>A plan (the city map) is drawn afresh every frame, clipped to its rectangle: it pans and zooms.</summary>
    private void DrawPlan(UiPlan plan, Func<Rectangle, Rectangle> toTarget)
    {
        var r = PixelRect(plan);
        var clip = toTarget(r);
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        var ui = _runtime.Ui;
        var rects = plan.Rects;
        for (int i = 0; i < rects.Count; i++)
        {
            var a = ui.UiToScreen(plan.ToUi(rects[i].Min));
            var b = ui.UiToScreen(plan.ToUi(rects[i].Max));
            // Screen y runs down, so the plan's max y is the rectangle's top.
            var box = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            if (box.X > r.X + r.Width || box.Y > r.Y + r.Height || box.X + box.Width < r.X || box.Y + box.Height < r.Y) continue;
            Raylib.DrawRectangleRec(box, Premultiplied(rects[i].Color));
        }

        var line = plan.Line;
        if (line.Count >= 2)
        {
            float width = MathF.Max(2f, plan.LineWidth * _unit);
            var colour = Premultiplied(plan.LineColor);
            var previous = ui.UiToScreen(plan.ToUi(line[0]));
            Raylib.DrawCircleV(previous, width / 2, colour);
            for (int i = 1; i < line.Count; i++)
            {
                var next = ui.UiToScreen(plan.ToUi(line[i]));
                Raylib.DrawLineEx(previous, next, width, colour);
                // Round joints, so a turn has no notch.
                Raylib.DrawCircleV(next, width / 2, colour);
                previous = next;
            }
        }

        var markers = plan.Markers;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.Visible) continue;
            var c = ui.UiToScreen(plan.ToUi(m.Position));
            float radius = m.Size * _unit / 2;
            if (c.X < r.X - radius || c.Y < r.Y - radius || c.X > r.X + r.Width + radius || c.Y > r.Y + r.Height + radius) continue;
            var fill = Renderer.ToRl(m.Color);
            var ring = Renderer.ToRl(m.Ring);
            if (m.Shape == PlanMarkerShape.Arrow)
            {
                DrawArrow(c, radius * 1.25f, m.Heading, ring);
                DrawArrow(c, radius, m.Heading, fill);
                continue;
            }
            Raylib.DrawCircleV(c, radius, ring);
            Raylib.DrawCircleV(c, radius * 0.84f, fill);
            if (m.Icon is { } icon) Icons.Draw(icon, c, radius * 1.1f, Renderer.ToRl(EngineColor.White), fill);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>A dart pointing along a heading (degrees clockwise from up), centred on its point.</summary>
    private static void DrawArrow(Vector2 c, float radius, float heading, RlColor colour)
    {
        float a = heading * MathUtil.Deg2Rad;
        var forward = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-forward.Y, forward.X);
        var tip = c + forward * radius;
        var notch = c - forward * radius * 0.35f;
        var left = c - forward * radius * 0.8f + side * radius * 0.8f;
        var right = c - forward * radius * 0.8f - side * radius * 0.8f;
        Raylib.DrawTriangle(tip, left, notch, colour);
        Raylib.DrawTriangle(tip, notch, right, colour);
    }

    private static void Vertex(Vector2 c, float radius, float dx, float dy)
    {
        Rlgl.TexCoord2f(0.5f + dx * 0.5f, 0.5f - dy * 0.5f);
        Rlgl.Vertex2f(c.X + dx * radius, c.Y + dy * radius);
    }

    /// <summary>How wide <see cref="DrawTextCentered"/> draws the text.</summary>
    public static float MeasureText(string text, float height)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            float size = height / 0.72f;
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 40f).X;
        }
    }

    /// <summary>Text centred on a point, <paramref name="height"/> pixels tall, set smaller if it is wider than <paramref name="maxWidth"/>.</summary>
    public static void DrawTextCentered(string text, Vector2 center, float height, RlColor color, float maxWidth = float.MaxValue)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            float size = height / 0.72f;
            var measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 40f);
            if (measure.X > maxWidth && maxWidth > 0)
            {
                size *= FitScale(measure.X, maxWidth);
                measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 40f);
            }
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

    /// <summary>The UI layer composites premultiplied, as the atlas stores its pictures.</summary>
    private static RlColor Premultiplied(EngineColor c) => Renderer.ToRl(new EngineColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A));

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static EngineColor Grey(EngineColor c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new EngineColor(l * 0.8f + 0.1f, l * 0.8f + 0.1f, l * 0.8f + 0.1f, c.A * 0.6f);
    }

    /// <summary>What a label or sprite was painted from; the picture is repainted when it differs.</summary>
    private readonly record struct Look(object Source, Vector2 Size, EngineColor Fill, EngineColor? Border, EngineColor Accent, float FontSize, int Flags);

    private sealed class Picture
    {
        public Look Look;
        public Rectangle Slot;
        public int Generation = -1;
        /// <summary>The frame the look last changed; whether it changes frame after frame.</summary>
        public int LastChange;
        public bool Changing;
        public bool TooLarge;
        /// <summary>Pixel size of the picture with its clear edge.</summary>
        public Vector2 Pixels;
        /// <summary>Top-left of the picture from the element's top-left, in virtual pixels.</summary>
        public Vector2 Origin;
    }

    public void Dispose()
    {
        _atlas.Dispose();
        _sprites.Dispose();
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
