namespace CityCab.Game.World;

/// <summary>Fuel station: opens the refill offer for the car and for the player on foot.</summary>
public sealed class gasStationFilling : OccupancyZone
{
    protected override bool Qualifies(string tag) => IsHumanOrPlayer(tag);
}
