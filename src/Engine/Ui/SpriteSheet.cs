using CityCab.Engine.Rendering;

namespace CityCab.Engine.Ui;

public enum SpriteShape { RoundedRect, Circle, Rect, None }

/// <summary>
/// One drawable frame, made of a shape, colours and an optional icon or text: the game ships no images,
/// so the renderer draws frames from this description.
/// </summary>
public sealed record SpriteFrame(string Name, Color Fill, SpriteShape Shape = SpriteShape.RoundedRect, string? Icon = null, string? Text = null, Color? Accent = null, Color? Border = null);

/// <summary>Frames looked up by name; sprites hold a frame id.</summary>
public sealed class SpriteSheet
{
    private readonly List<SpriteFrame> _frames = new();

    public SpriteSheet(string name, params SpriteFrame[] frames)
    {
        Name = name;
        _frames.AddRange(frames);
    }

    public string Name { get; }
    public int Count => _frames.Count;
    public SpriteFrame this[int id] => _frames[id];

    public int Add(SpriteFrame frame)
    {
        _frames.Add(frame);
        return _frames.Count - 1;
    }

    /// <summary>The id of the frame of that name, or -1.</summary>
    public int GetSpriteIdByName(string name)
    {
        for (int i = 0; i < _frames.Count; i++) if (_frames[i].Name == name) return i;
        return -1;
    }
}
