using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Time;

namespace CityCab.Game.Menus;

/// <summary>Removes its object <see cref="time"/> seconds after it starts (short-lived effects).</summary>
public sealed class destroSelf : Component
{
    public float time = 0.6f;

    protected override void OnSceneStart() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return Wait.Seconds(time);
        Runtime.Destroy(Entity);
    }
}
