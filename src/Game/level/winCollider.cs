using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform;

namespace CityCab.Game.Level;

/// <summary>The finish area: it only records that the player's car has arrived.</summary>
public sealed class winCollider : Component
{
    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Player && !once) once = true;
    }
}
