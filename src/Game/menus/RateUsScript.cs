using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.Level;

namespace CityCab.Game.Menus;

/// <summary>
/// Hooks of the rate-us popup: the game stands still while it is open, and its closing takes away the
/// touch blockers and lets the game run on. The popup opens and closes by being shown and hidden, so
/// those are the moments that call the hooks.
/// </summary>
public sealed class RateUsScript : Component
{
    protected override void OnActivate() => PopupIn();

    protected override void OnDeactivate() => PopupOut();

    public void PopupIn() => Runtime.Time.Scale = 0f;

    public void PopupOut()
    {
        // Outside a level (the popup closed after the level's scene has gone) there are no blockers to lift.
        if (GamePlayScript.Static is { } level)
        {
            level.imageCollider1?.SetActive(false);
            level.imageCollider2?.SetActive(false);
        }
        // Left at 0 the level would stay frozen with nothing on screen to start it again.
        Runtime.Time.Scale = 1f;
    }
}
