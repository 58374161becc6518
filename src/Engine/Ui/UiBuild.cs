using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Ui;

/// <summary>
/// Builds the UI's pieces, every one in the same order: parent, name, position (local, UI units), size, then
/// its look. The runtime is the parent's.
/// </summary>
public static class UiBuild
{
    /// <summary>A root entity with a canvas; a menu screen is worked with the keys too (<paramref name="keyNavigation"/>).</summary>
    public static Entity Canvas(Runtime runtime, string name, int sortOrder = 0, bool keyNavigation = false)
    {
        var e = new Entity(runtime, name);
        var canvas = e.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        canvas.KeyNavigation = keyNavigation;
        return e;
    }

    /// <summary>An empty entity at a position under <paramref name="parent"/>.</summary>
    public static Entity Node(Entity parent, string name, Vector2 at)
    {
        var e = new Entity(parent.Runtime, name, parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        return e;
    }

    /// <summary>A one-frame sprite on <paramref name="e"/>, in a collection named after it.</summary>
    public static UiSprite Face(Entity e, Vector2 size, SpriteFrame frame, int depth = 0)
    {
        var s = e.AddComponent<UiSprite>();
        s.Size = size;
        s.Depth = depth;
        s.Collection = new SpriteSheet(e.Name, frame);
        return s;
    }

    /// <summary>A picture of one frame (an icon, a badge, a bar).</summary>
    public static UiSprite Image(Entity parent, string name, Vector2 at, Vector2 size, SpriteFrame frame, int depth = 0)
        => Face(Node(parent, name, at), size, frame, depth);

    /// <summary>A rounded panel with a border.</summary>
    public static Entity Panel(Entity parent, string name, Vector2 at, Vector2 size, Color fill, Color border, int depth = 0)
    {
        var e = Node(parent, name, at);
        Face(e, size, new SpriteFrame(name, fill, Border: border), depth);
        return e;
    }

    /// <summary>
    /// A line of text in a box <paramref name="width"/> wide (0: as wide as the text). A text longer than its
    /// box is set smaller, so it never spills over the panel it sits on.
    /// </summary>
    public static UiLabel Label(Entity parent, string name, Vector2 at, float width, string text, float fontSize, Color color,
        TextAlign align = TextAlign.Center, bool bold = false, Color? outline = null, int depth = 2)
    {
        var l = Node(parent, name, at).AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        l.Bold = bold;
        l.Outline = outline;
        l.Depth = depth;
        l.Size = new Vector2(width > 0 ? width : UiText.Width(text, fontSize), fontSize * 1.5f);
        l.FitWidth = width > 0;
        return l;
    }

    /// <summary>A button drawn as one frame (which may carry an icon and a caption); bind it or add to its Clicked.</summary>
    public static UiButton Button(Entity parent, string name, Vector2 at, Vector2 size, SpriteFrame face, int depth = 1)
    {
        var e = Node(parent, name, at);
        Face(e, size, face, depth);
        var b = e.AddComponent<UiButton>();
        b.Size = size;
        b.Depth = depth;
        return b;
    }

    /// <summary>
    /// A panel that grows to its one line of text, the label <paramref name="textName"/> on it: as tall as
    /// <paramref name="size"/>, at least as wide, at most <paramref name="maxWidth"/> (past it the text is set smaller).
    /// </summary>
    public static UiLabel TextPanel(Entity parent, string name, Vector2 at, Vector2 size, string textName, string text, float fontSize, Color ink,
        Color fill, Color border, float maxWidth = float.MaxValue, float padding = 0.2f, bool bold = false, Color? outline = null, int depth = 0)
    {
        var panel = Panel(parent, name, at, size, fill, border, depth);
        var label = Label(panel, textName, Vector2.Zero, size.X, text, fontSize, ink, bold: bold, outline: outline, depth: depth + 2);
        label.FitWidth = true;
        var fit = panel.AddComponent<UiFitToText>();
        fit.Label = label;
        fit.Panel = panel.GetComponent<UiSprite>();
        fit.Padding = padding;
        fit.MinWidth = size.X;
        fit.MaxWidth = maxWidth;
        fit.Fit();
        return label;
    }

    /// <summary>Keeps <paramref name="e"/> at <paramref name="offset"/> from a point of the screen, placing it now.</summary>
    public static Entity Anchored(this Entity e, Anchor to, Vector2 offset, bool horizontalOnly = false)
    {
        var a = e.AddComponent<UiAnchor>();
        a.To = to;
        a.Offset = offset;
        a.HorizontalOnly = horizontalOnly;
        a.Place();
        return e;
    }
}
