using CityCab.Engine;
using CityCab.Engine.Objects;

namespace CityCab.Game.Scenes;

/// <summary>
/// Shows a text naming the player's keys (a keycap, a hint) and shows it again whenever the player rebinds
/// them, so no text names a key that its action no longer answers to.
/// </summary>
public sealed class BoundKey : Component
{
    /// <summary>The text with each action's name in braces where its key goes: "Sound the horn ({Horn})".</summary>
    public string Template { get; set; } = "";
    /// <summary>Given the text with the keys filled in; puts it on the screen.</summary>
    public Action<string>? Show { get; set; }

    private Action? _onChanged;
    private int _shown = -1;

    /// <summary>Puts the text on <paramref name="entity"/> through <paramref name="show"/>, at once and after every rebinding.</summary>
    public static BoundKey Attach(Entity entity, string template, Action<string> show)
    {
        var bound = entity.AddComponent<BoundKey>();
        bound.Template = template;
        bound.Show = show;
        bound.Refresh();
        return bound;
    }

    protected override void OnCreate()
    {
        _onChanged = Refresh;
        Runtime.Settings.Bindings.Rebound += _onChanged;
    }

    // A text built hidden is made live only when first shown: it may have missed a rebinding meanwhile.
    protected override void OnActivate()
    {
        if (_shown != Runtime.Settings.Bindings.Version) Refresh();
    }

    protected override void OnDestroy() => Runtime.Settings.Bindings.Rebound -= _onChanged;

    private void Refresh()
    {
        _shown = Runtime.Settings.Bindings.Version;
        Show?.Invoke(Runtime.Settings.Bindings.Fill(Template));
    }
}
