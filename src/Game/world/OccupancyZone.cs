using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform;

namespace CityCab.Game.World;

/// <summary>
/// A trigger volume that latches on the first physics step a qualifying body is inside, shows its panel,
/// and goes idle when any qualifying body leaves (even if another one is still inside).
/// </summary>
public abstract class OccupancyZone : Component
{
    public Entity? infoBox;
    public bool once;

    /// <summary>Whether a body with this tag is served by the zone (exact, case-sensitive).</summary>
    protected abstract bool Qualifies(string tag);

    /// <summary>Raises or lowers the zone's flag in the game record, if it has one.</summary>
    protected virtual void SetArrival(bool arrived) { }

    protected override void OnSceneStart() => once = false;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Qualifies(other.Tag) || once) return;
        once = true;
        SetArrival(true);
        infoBox!.SetActive(true);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!Qualifies(other.Tag)) return;
        once = false;
        SetArrival(false);
        infoBox!.SetActive(false);
    }

    protected static bool IsHumanOrPlayer(string tag) => tag == Tags.Human || tag == Tags.Player;
}
