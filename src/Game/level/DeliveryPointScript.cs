using CityCab.Engine.Objects;

namespace CityCab.Game.Level;

/// <summary>Marks a delivery area; entering it changes nothing by itself.</summary>
public sealed class DeliveryPointScript : Component
{
    public bool onetime = true;
}
