using System.Numerics;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>The HUD's palette and its styled buttons (with their keycaps), built with <see cref="UiBuild"/>.</summary>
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

    /// <summary>Panels are slightly see-through, so the street shows behind them.</summary>
    public static Color Glass(Color fill) => fill.WithAlpha(0.92f);
    /// <summary>The thin accent border of every HUD panel.</summary>
    public static readonly Color Edge = Taxi.WithAlpha(0.8f);

    /// <summary>
    /// A button drawn as one frame; <paramref name="operation"/> null leaves it for a component wired later.
    /// <paramref name="action"/>'s keys press it, and the first of them is shown on its keycap.
    /// </summary>
    public static UiButton HudButton(Entity parent, string name, Vector2 at, Vector2 size, string? icon, string? text, Color color,
        Entity? target = null, string? operation = null, int? argument = null, Key key = Key.None, SpriteShape shape = SpriteShape.RoundedRect, int depth = 3,
        InputAction? action = null)
    {
        var b = Button(parent, name, at, size, new SpriteFrame(name, color, shape, icon, text, Accent: Ink, Border: NavyDeep), depth);
        var e = b.Entity;
        b.Shortcut = key;
        b.Action = action;
        if (operation is not null) b.Bind(target!, operation, argument);
        bool beside = text is not null;
        if (action is InputAction bound)
        {
            var cap = Node(e, "Keycap", Vector2.Zero);
            var sprite = Face(cap, Vector2.Zero, new SpriteFrame("keycap", Ink), depth + 1);
            BoundKey.Attach(cap, "{" + bound + "}", label => Keycap(cap, sprite, size, label, beside));
        }
        else if (key != Key.None)
        {
            var cap = Node(e, "Keycap", Vector2.Zero);
            Keycap(cap, Face(cap, Vector2.Zero, new SpriteFrame("keycap", Ink), depth + 1), size, ActionMap.KeyName(key), beside, key);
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

    public static Entity Round(Entity parent, string name, Vector2 at, float d, string icon, Color color, InputAction? action,
        Entity? target = null, string? operation = null)
        => HudButton(parent, name, at, new Vector2(d, d), icon, null, color, target, operation, shape: SpriteShape.Circle, action: action).Entity;

    /// <summary>A screen-wide shade behind a popup; it also keeps taps from reaching the HUD below.</summary>
    public static void Dim(Entity parent, float halfWidth)
        => Button(parent, "Dim", Vector2.Zero, new Vector2(halfWidth * 2f + 0.2f, 5.2f), new SpriteFrame("dim", Shade, SpriteShape.Rect), 0);
}
