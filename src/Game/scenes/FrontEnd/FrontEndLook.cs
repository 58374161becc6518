using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.State;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes.FrontEnd;

/// <summary>
/// The shared look of the menu scenes: one palette, one type scale and the menus' styled pieces (built with
/// <see cref="UiBuild"/>), so the main menu, the garage and the selection read as one game.
/// </summary>
public static class FrontEndLook
{
    public static readonly Color Ink = Color.Hex(0x1B1F2A);
    public static readonly Color PanelFill = Color.Hex(0x262C3B, 0.94f);
    public static readonly Color PanelBorder = Color.Hex(0x3C4560);
    public static readonly Color Shade = Color.Hex(0x0B0E15, 0.7f);
    public static readonly Color Taxi = Color.Hex(0xF2C230);
    public static readonly Color TaxiDark = Color.Hex(0xB8901C);
    public static readonly Color Secondary = Color.Hex(0x3A4766);
    public static readonly Color Danger = Color.Hex(0xD6483B);
    public static readonly Color Text = Color.Hex(0xF4F1E8);
    public static readonly Color Muted = Color.Hex(0xA9B0C2);
    public static readonly Color Outline = Color.Hex(0x7FE0A8);

    public const float TitleSize = 0.62f;
    public const float HeadingSize = 0.34f;
    public const float BodySize = 0.2f;
    public const float ButtonTextSize = 0.22f;

    // The back and forward buttons of every menu share one row in the bottom corners, kept above the ad banner
    // along the bottom edge: back from the bottom left corner, forward from the bottom right.
    public static readonly Vector2 BackAt = new(1.35f, 0.88f);
    public static readonly Vector2 ForwardAt = new(-1.5f, 0.88f);
    public static readonly Vector2 BackSize = new(2.1f, 0.56f);
    public static readonly Vector2 ForwardSize = new(2.3f, 0.64f);

    /// <summary>A menu's canvas, worked with the keys and the pad as well as the pointer; overlays use a higher sort order to draw above the menu.</summary>
    public static Entity MenuCanvas(Runtime runtime, string name, int sortOrder = 0) => UiBuild.Canvas(runtime, name, sortOrder, keyNavigation: true);

    /// <summary>A full-screen dimmer that sets a dialog apart from the menu behind it.</summary>
    public static Entity Dimmer(Entity parent)
    {
        var e = Node(parent, "Dimmer", Vector2.Zero);
        Face(e, new Vector2(20f, 6f), new SpriteFrame("shade", Shade, SpriteShape.Rect));
        return e;
    }

    /// <summary>A button drawn as a rounded frame with an icon and a caption; the tap calls <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public static UiButton MenuButton(Entity parent, string name, Vector2 position, Vector2 size, string? text, string? icon,
        Entity target, string operation, int? argument = null, ButtonStyle style = ButtonStyle.Primary, Key shortcut = Key.None)
    {
        var (fill, ink) = style switch
        {
            ButtonStyle.Primary => (Taxi, Ink),
            ButtonStyle.Danger => (Danger, Text),
            _ => (Secondary, Text),
        };
        var button = Button(parent, name, position, size, new SpriteFrame("button", fill, SpriteShape.RoundedRect, icon, text, ink, style == ButtonStyle.Primary ? TaxiDark : PanelBorder)).Bind(target, operation, argument);
        button.Shortcut = shortcut;
        return button;
    }

    /// <summary>A highlight ring drawn behind a choice button; hidden until the choice is made.</summary>
    public static Entity OutlineRing(Entity parent, string name, Vector2 position, Vector2 size)
    {
        var e = Node(parent, name, position);
        // A button's border grows with its shorter side (6 %), so the ring does too, to stay in sight around a large card.
        float margin = 2f * (0.06f * MathF.Min(size.X, size.Y) + 0.06f);
        Face(e, size + new Vector2(margin, margin), new SpriteFrame("outline", Outline, SpriteShape.RoundedRect));
        e.SetActive(false);
        return e;
    }

    /// <summary>A round badge with an icon, such as the padlock over a locked choice.</summary>
    public static Entity Badge(Entity parent, string name, Vector2 position, float size, string icon, Color fill)
    {
        var e = Node(parent, name, position);
        Face(e, new Vector2(size, size), new SpriteFrame(icon, fill, SpriteShape.Circle, icon, Accent: Text, Border: Ink), 3);
        return e;
    }

    /// <summary>A loading panel with a caption and a fill bar (a clipped sprite) that grows from the left.</summary>
    public static (Entity Panel, Entity Filling) LoadingPanel(Entity parent, string name)
    {
        var panel = Node(parent, name, Vector2.Zero);
        Dimmer(panel);
        Panel(panel, "LoadingFrame", Vector2.Zero, new Vector2(5.2f, 1.7f), PanelFill, PanelBorder, 1);
        Label(panel, "LoadingText", new Vector2(0, 0.4f), 0, "Loading...", HeadingSize, Text, bold: true);
        var track = Node(panel, "FillTrack", new Vector2(0, -0.25f));
        Face(track, new Vector2(4.4f, 0.34f), new SpriteFrame("track", Ink, SpriteShape.RoundedRect), 2);
        var filling = Node(panel, "Filling", new Vector2(0, -0.25f));
        var bar = filling.AddComponent<UiClippedSprite>();
        bar.Collection = new SpriteSheet("Filling", new SpriteFrame("fill", Taxi, SpriteShape.RoundedRect));
        bar.Size = new Vector2(4.3f, 0.24f);
        bar.ClipRect = new Vector4(0, 0, 0, 1);
        bar.Depth = 3;
        panel.SetActive(false);
        return (panel, filling);
    }

    /// <summary>A dark full-screen image with a caption, shown while a scene loads without progress.</summary>
    public static Entity LoadingImage(Entity parent, string name)
    {
        var e = Node(parent, name, Vector2.Zero);
        Face(e, new Vector2(20f, 6f), new SpriteFrame("loading", Ink, SpriteShape.Rect));
        Label(e, "LoadingText", new Vector2(0.35f, 0), 0, "Loading...", HeadingSize, Text, bold: true);
        var spinner = Node(e, "Spinner", new Vector2(-1.05f, 0));
        Face(spinner, new Vector2(0.5f, 0.5f), new SpriteFrame("wheel", Taxi, SpriteShape.None, "wheel"), 2);
        spinner.AddComponent<Rotation>();
        e.SetActive(false);
        return e;
    }

    /// <summary>A coin counter: a coin icon and a label the controller keeps up to date.</summary>
    public static UiLabel CoinCounter(Entity parent, string name, Vector2 position)
    {
        var box = Panel(parent, name, position, new Vector2(2.1f, 0.5f), PanelFill, PanelBorder, 1);
        Badge(box, "CoinIcon", new Vector2(-0.75f, 0), 0.38f, "coin", Taxi);
        return Label(box, "Coins", new Vector2(0.2f, 0), 0, "0", HeadingSize * 0.8f, Taxi, bold: true);
    }

    /// <summary>The background music's keeper; every front-end scene places one so a direct start has music too.</summary>
    public static Entity MusicKeeper(Runtime runtime)
    {
        var e = new Entity(runtime, ObjectNames.AudioSource);
        var source = e.AddComponent<AudioSource>();
        source.Clip = "music";
        source.Loop = true;
        source.PlayOnStart = true;
        source.Music = true;
        e.AddComponent<BgSoundController>();
        return e;
    }
}

public enum ButtonStyle { Primary, Secondary, Danger }
