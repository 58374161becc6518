using System.Numerics;
using CityCab.Engine;
using static CityCab.Game.Scenes.UiParts;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>The HUD's palette and the few building blocks every panel is made of.</summary>
internal static class HudKit
{
    public static readonly Color Navy = Color.Hex(0x1F2A44);
    public static readonly Color NavyDeep = Color.Hex(0x141B2D);
    public static readonly Color Taxi = Color.Hex(0xF2C230);
    public static readonly Color Go = Color.Hex(0x3BB273);
    public static readonly Color Stop = Color.Hex(0xD64545);
    public static readonly Color Slate = Color.Hex(0x5B6B8C);
    public static readonly Color Ink = Color.Hex(0xF5F7FA);
    public static readonly Color Shade = new(0, 0, 0, 0.55f);

    public static Entity Node(Runtime rt, string name, Entity parent, float x, float y) => Place(rt, parent, name, new Vector2(x, y));

    /// <summary>A rounded panel with a thin accent border.</summary>
    public static Entity Panel(Runtime rt, string name, Entity parent, float x, float y, float w, float h, Color? fill = null, int depth = 0)
    {
        var e = Node(rt, name, parent, x, y);
        Sprite(e, new Vector2(w, h), new SpriteFrame(name, (fill ?? Navy).WithAlpha(0.92f), Border: Taxi.WithAlpha(0.8f)), depth);
        return e;
    }

    public static UiLabel Label(Runtime rt, string name, Entity parent, float x, float y, string text, float size = 0.22f, TextAlign align = TextAlign.Center, float width = 3f, int depth = 2, bool bold = false)
    {
        var e = Node(rt, name, parent, x, y);
        var l = e.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.Size = new Vector2(width, size * 1.5f);
        l.Color = Ink;
        l.Outline = NavyDeep;
        l.Depth = depth;
        l.Bold = bold;
        // HUD lines change with play (goal lines, toasts): a long one shrinks into its panel.
        l.FitWidth = true;
        return l;
    }

    /// <summary>
    /// A button drawn as one frame; <paramref name="operation"/> null leaves it for a component wired later.
    /// <paramref name="action"/>'s keys press it, and the first of them is shown on its keycap.
    /// </summary>
    public static UiButton Button(Runtime rt, string name, Entity parent, float x, float y, Vector2 size, string? icon, string? text, Color color,
        Entity? target = null, string? operation = null, int? argument = null, Key key = Key.None, SpriteShape shape = SpriteShape.RoundedRect, int depth = 3,
        InputAction? action = null)
    {
        var e = Node(rt, name, parent, x, y);
        var b = e.AddComponent<UiButton>();
        b.Size = size;
        b.Color = color;
        b.Depth = depth;
        b.Shortcut = key;
        b.Action = action;
        if (operation is not null) b.Bind(target!, operation, argument);
        Sprite(e, size, new SpriteFrame(name, color, shape, icon, text, Accent: Ink, Border: NavyDeep), depth);
        bool beside = text is not null;
        if (action is InputAction bound)
        {
            var cap = Node(rt, "Keycap", e, 0, 0);
            var sprite = Sprite(cap, Vector2.Zero, new SpriteFrame("keycap", Ink), depth + 1);
            BoundKey.Attach(cap, "{" + bound + "}", label => Keycap(cap, sprite, size, label, beside));
        }
        else if (key != Key.None)
        {
            var cap = Node(rt, "Keycap", e, 0, 0);
            Keycap(cap, Sprite(cap, Vector2.Zero, new SpriteFrame("keycap", Ink), depth + 1), size, ActionMap.KeyName(key), beside, key);
        }
        return b;
    }

    /// <summary>
    /// The button's key, on a small cap for players at a keyboard: at an icon's lower right corner, or just
    /// beyond a labelled button's right edge, where it cannot cover the label.
    /// </summary>
    private static void Keycap(Entity cap, UiSprite sprite, Vector2 size, string label, bool beside, Key key = Key.None)
    {
        float w = 0.1f + 0.13f * label.Length;
        cap.Transform.LocalPosition = beside
            ? new Vector3(size.X / 2 + MathF.Max(0.24f, w) / 2 + 0.06f, 0, 0)
            : new Vector3(size.X / 2 - w / 2 + 0.04f, -size.Y / 2 + 0.1f, 0);
        sprite.Size = new Vector2(MathF.Max(0.24f, w), 0.24f);
        // After the pad is used the cap shows the pad's button that does the same, or hides where none does.
        var pad = KeycapView.PadButtonFor(key);
        sprite.Collection = pad is null ? new SpriteSheet("keycap", CapFrame(label)) : new SpriteSheet("keycap", CapFrame(label), CapFrame(pad));
        var view = cap.GetComponent<KeycapView>() ?? cap.AddComponent<KeycapView>();
        view.Sprite = sprite;
        view.HasPad = pad is not null;
    }

    /// <summary>Lets a keycap show the pad's button instead after the pad is used (or hide where the pad has none).</summary>
    public static void PadCap(Entity cap, UiSprite sprite, Key key)
    {
        var view = cap.AddComponent<KeycapView>();
        view.Sprite = sprite;
        if (KeycapView.PadButtonFor(key) is { } pad)
        {
            sprite.Collection = new SpriteSheet("keycap", sprite.Frame, CapFrame(pad));
            view.HasPad = true;
        }
    }

    public static SpriteFrame CapFrame(string label) => new("keycap", Ink, SpriteShape.RoundedRect, Text: label, Accent: NavyDeep, Border: NavyDeep);

    public static Entity Round(Runtime rt, string name, Entity parent, float x, float y, float d, string icon, Color color, InputAction? action,
        Entity? target = null, string? operation = null)
        => Button(rt, name, parent, x, y, new Vector2(d, d), icon, null, color, target, operation, shape: SpriteShape.Circle, action: action).Entity;

    /// <summary>A screen-wide shade behind a popup; it also keeps taps from reaching the HUD below.</summary>
    public static void Dim(Runtime rt, Entity parent, float halfWidth)
    {
        var e = Node(rt, "Dim", parent, 0, 0);
        var blocker = e.AddComponent<UiButton>();
        blocker.Size = new Vector2(halfWidth * 2f + 0.2f, 5.2f);
        blocker.Color = Shade;
        Sprite(e, blocker.Size, new SpriteFrame("dim", Shade, SpriteShape.Rect));
    }
}
