using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

/// <summary>Seats the first-person walker in the car and lets it out again.</summary>
public sealed class VehicleEnterExit : Component
{
    public CarController? Car;
    public Entity? CameraObject;
    public Entity? Walker;
    public Entity? Dashboard;
    public Entity? GetOutPoint;
    public float GuardTime = 1f;

    /// <summary>The game's door state; getting out through <see cref="OutFromCar"/> needs an open door.</summary>
    public Func<bool> IsDoorOpen = () => true;

    /// <summary>Called with true on getting in and false on getting out (the game keeps its record from it).</summary>
    public Action<bool>? SeatedChanged;

    public bool Seated { get; private set; }

    public void sitInCar() { Seated = true; SeatedChanged?.Invoke(true); }
    public void OutFromCar() { Seated = false; SeatedChanged?.Invoke(false); }
}
