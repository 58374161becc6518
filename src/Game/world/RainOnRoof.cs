using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// The rain heard as hard as it falls: drumming on the roof, loud from the driver's seat, fainter from the chase
/// view or on foot, where it is only the rain in the street.
/// </summary>
public sealed class RainOnRoof : Component
{
    public const float InsideVolume = 0.8f, OutsideVolume = 0.3f;

    public Weather? Weather { get; set; }
    public CarController? Car { get; set; }
    public CarCamera? View { get; set; }
    public AudioSource? Drumming { get; set; }

    /// <summary>Whether the player sits in the car looking out from the driver's seat.</summary>
    public bool Inside => Car is { HasControl: true } && View is { View: CarCameraView.Wheel };

    protected override void OnFrame()
    {
        if (Drumming is null || Weather is null) return;
        float rain = Weather.Rain;
        if (rain < 0.01f)
        {
            if (Drumming.IsPlaying) Drumming.Stop();
            return;
        }
        Drumming.Volume = rain * (Inside ? InsideVolume : OutsideVolume);
        if (!Drumming.IsPlaying) Drumming.Play();
    }
}
