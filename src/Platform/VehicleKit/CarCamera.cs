using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

public enum CarCameraView { Chase, Wheel }

/// <summary>Follows a target car: a chase view (the first view) and a wheel view.</summary>
public sealed class CarCamera : Component
{
    public Transform? Target { get; set; }
    public CarCameraView View { get; private set; }

    public void ResetToFirstView() => View = CarCameraView.Chase;
    public void SetWheelView() => View = CarCameraView.Wheel;
}
