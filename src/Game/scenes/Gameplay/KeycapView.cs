using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// A button's keycap follows the device the player used last: after the pad it shows the pad's button that
/// does the same (A for Enter, B for Escape), or nothing where no pad button does.
/// </summary>
public sealed class KeycapView : Component
{
    public const int KeyFrame = 0;
    public const int PadFrame = 1;

    public UiSprite? Sprite { get; set; }
    /// <summary>Whether the sprite has a pad frame; without one the cap hides after the pad.</summary>
    public bool HasPad { get; set; }

    /// <summary>The pad's button for a key, or null when no pad button does what the key does.</summary>
    public static string? PadButtonFor(Key key) => key switch
    {
        Key.Enter => "A",
        Key.Escape => "B",
        _ => null,
    };

    protected override void OnFrame()
    {
        if (Sprite is null) return;
        bool pad = Runtime.Input.LastDevice == InputDevice.Pad;
        if (HasPad)
        {
            int frame = pad ? PadFrame : KeyFrame;
            if (Sprite.SpriteId != frame) Sprite.SetSprite(frame);
        }
        else
        {
            Sprite.Enabled = !pad;
        }
    }
}
