using CityCab.Engine;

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
        Runtime.Settings.Bindings.Changed += _onChanged;
    }

    protected override void OnDestroy() => Runtime.Settings.Bindings.Changed -= _onChanged;

    private void Refresh() => Show?.Invoke(Runtime.Settings.Bindings.Fill(Template));
}
