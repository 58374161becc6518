using CityCab.Platform;

namespace CityCab.Game.World;

/// <summary>Charity point: opens the gift offer for the player on foot.</summary>
public sealed class charityScript : OccupancyZone
{
    protected override bool Qualifies(string tag) => tag == Tags.Human;
}
