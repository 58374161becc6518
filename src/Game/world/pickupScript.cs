using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>Pick-up zone: the car or the player on foot arriving here lets the horn complete a pick-up.</summary>
public sealed class pickupScript : OccupancyZone
{
    protected override bool Qualifies(string tag) => IsHumanOrPlayer(tag);

    protected override void SetArrival(bool arrived) => GameManager.Instance.isTrigger = arrived;
}
