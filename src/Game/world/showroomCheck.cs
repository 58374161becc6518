using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.State;
using CityCab.Platform;

namespace CityCab.Game.World;

/// <summary>Showroom stand: offers its car to the player on foot, or shows the owned panel once it is bought.</summary>
public sealed class showroomCheck : Component
{
    public enum carType
    {
        car1 = 0,
        car2 = 1,
        car3 = 2,
    }

    private const int OwnedPanel = 3;

    public carType car;
    public Entity[] infoBox = [];
    public bool once;

    protected override void OnSceneStart() => once = false;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != Tags.Human || once) return;
        once = true;
        var key = OwnershipKey(car);
        if (key is null) return;
        infoBox[Runtime.Prefs.GetInt(key) != 0 ? OwnedPanel : (int)car].SetActive(true);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Tag != Tags.Human) return;
        once = false;
        if (OwnershipKey(car) is null) return;
        // Both panels go: the car may have been bought while the player stood here.
        infoBox[(int)car].SetActive(false);
        infoBox[OwnedPanel].SetActive(false);
    }

    private static string? OwnershipKey(carType type) => type switch
    {
        carType.car1 => PrefKeys.Car2,
        carType.car2 => PrefKeys.Car3,
        carType.car3 => PrefKeys.Car4,
        _ => null,
    };
}
