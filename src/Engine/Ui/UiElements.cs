using System.Globalization;
using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>Root of a 2D layer; its children are placed in UI units (the screen is 5 units tall).</summary>
public sealed class UiCanvas : Component
{
    /// <summary>Canvases draw in this order, lowest first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Its buttons take the focus when no window is open (a menu screen); off for a HUD, whose keys drive the
    /// game. A window's buttons take it whatever its canvas says.
    /// </summary>
    public bool KeyNavigation { get; set; }
}

/// <summary>Something drawn on the UI layer: a rectangle of <see cref="Size"/> UI units centred on the entity.</summary>
public abstract class UiElement : Component
{
    public Vector2 Size { get; set; } = new(1, 1);
    public Color Color { get; set; } = Color.White;
    /// <summary>Within one canvas, higher depths draw later (on top).</summary>
    public int Depth { get; set; }
    internal int DrawIndex { get; set; }
    internal int CanvasOrder { get; set; }

    /// <summary>Centre and size in UI units after the entity's world scale.</summary>
    public (Vector2 Center, Vector2 Size) Rect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return (new Vector2(p.X, p.Y), new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)));
        }
    }

    public bool Contains(Vector2 ui)
    {
        var (c, size) = Rect;
        return MathF.Abs(ui.X - c.X) <= size.X / 2 && MathF.Abs(ui.Y - c.Y) <= size.Y / 2;
    }
}

/// <summary>A sprite whose frame is chosen by id from its collection.</summary>
public class UiSprite : UiElement
{
    private int _spriteId;

    public SpriteSheet Collection { get; set; } = new("empty", new SpriteFrame("blank", Color.White));
    public int SpriteId => _spriteId;
    public SpriteFrame Frame => _spriteId >= 0 && _spriteId < Collection.Count ? Collection[_spriteId] : Collection[0];
    public string FrameName => Frame.Name;

    public void SetSprite(int id)
    {
        if (id < 0 || id >= Collection.Count) throw new ArgumentOutOfRangeException(nameof(id), $"'{Entity.Name}' has no frame {id} in '{Collection.Name}'");
        _spriteId = id;
    }

    public void SetSprite(string name) => SetSprite(Collection.GetSpriteIdByName(name));
}

/// <summary>A sprite drawn only inside a normalised clip rectangle (fill bars).</summary>
public sealed class UiClippedSprite : UiSprite
{
    /// <summary>x, y, width, height within the sprite, each 0..1.</summary>
    public Vector4 ClipRect { get; set; } = new(0, 0, 1, 1);
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image with a fill amount kept within 0..1 (gauges).</summary>
public sealed class UiImage : UiElement
{
    private float _fill = 1f;

    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public FillMethod Method { get; set; } = FillMethod.Horizontal;
    public Color Background { get; set; } = new(0, 0, 0, 0.45f);
    public SpriteFrame? Frame { get; set; }
    /// <summary>A picture made at run time (a downloaded icon); drawn instead of the frame when set.</summary>
    public Sprite? Sprite { get; set; }
}

/// <summary>A full-screen image drawn above the 3D view and the HUD (the fade).</summary>
public sealed class UiScreenImage : UiElement;

/// <summary>A text label.</summary>
public sealed class UiLabel : UiElement
{
    private string _text = "";
    private string? _shownFormat;
    private int _shownFirst;
    private int _shownSecond;
    private bool _showsNumbers;

    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            _showsNumbers = false;
        }
    }

    /// <summary>Shows a number in plain decimal; the text is rebuilt only when the value changes, so a steady value allocates nothing.</summary>
    public void SetNumber(int value) => ShowNumbers(null, value, 0);

    /// <summary>Shows two numbers through a composite format, rebuilt only when either changes.</summary>
    public void SetNumbers(string format, int first, int second) => ShowNumbers(format, first, second);

    private void ShowNumbers(string? format, int first, int second)
    {
        if (_showsNumbers && ReferenceEquals(format, _shownFormat) && first == _shownFirst && second == _shownSecond) return;
        _text = format is null
            ? first.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, format, first, second);
        _shownFormat = format;
        _shownFirst = first;
        _shownSecond = second;
        _showsNumbers = true;
    }

    /// <summary>Letter height in UI units.</summary>
    public float FontSize { get; set; } = 0.25f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color? Outline { get; set; }
    public bool Bold { get; set; }
    /// <summary>The text is set smaller when it is wider than <see cref="UiElement.Size"/>, so it never spills over the panel it sits on.</summary>
    public bool FitWidth { get; set; }
}

/// <summary>Shows what a camera draws into a render texture (the minimap).</summary>
public sealed class UiRawImage : UiElement
{
    public RenderTexture? Texture { get; set; }
    public bool Circular { get; set; }
}
