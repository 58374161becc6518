using CityCab.Engine.Objects;

namespace CityCab.Game.Level;

/// <summary>Marks a body that takes part in collisions; it reacts to none of them.</summary>
public sealed class CollisionScript : Component
{
    public bool once;
}
