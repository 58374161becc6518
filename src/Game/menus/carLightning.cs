/*
 * Each activation starts a routine that lights the first two entries together, then darkens them,
 * without end.
 */
using System.Collections;
using CityCab.Engine.Objects;
using CityCab.Engine.Time;

namespace CityCab.Game.Menus;

/// <summary>Flashes its two lights together: 0.4 s on, 0.4 s off.</summary>
public sealed class carLightning : Component
{
    /// <summary>
    /// Needs at least two entries; later ones are never switched.
    /// </summary>
    public Entity[] lights = [];
    public float time;

    protected override void OnActivate() => StartRoutine(Flash());

    private IEnumerator Flash()
    {
        var wait = Wait.Seconds(0.4f);
        // The yields return control between switches; without them this loop would hang the game.
        while (true)
        {
            lights[0].SetActive(true);
            lights[1].SetActive(true);
            yield return wait;
            lights[0].SetActive(false);
            lights[1].SetActive(false);
            yield return wait;
        }
    }
}
