using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>Drop-off zone: the car or the player on foot arriving here lets the horn complete a delivery.</summary>
public sealed class dropScript : OccupancyZone
{
    protected override bool Qualifies(string tag) => IsHumanOrPlayer(tag);

    protected override void SetArrival(bool arrived) => GameManager.Instance.isTriggerForDrop = arrived;
}
