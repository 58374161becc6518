using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Game.Level;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// The city heard around the player: a hum of traffic, full from 7:00 to 20:00, dying down through the evening
/// to a quiet murmur from 23:00 to 5:00 and waking again with the morning; muffled in the car.
/// </summary>
public sealed class CityAmbience : Component
{
    public const float DayVolume = 0.16f, NightVolume = 0.035f;
    /// <summary>Share of the hum that reaches the player shut in the car.</summary>
    public const float InCar = 0.4f;

    public TimeOfDay? Clock { get; set; }
    public CarController? Car { get; set; }
    public AudioSource? Hum { get; set; }

    /// <summary>How busy the streets sound at <paramref name="hour"/>: 1 by day, 0 at night.</summary>
    public static float Busy(float hour)
    {
        hour = DayLight.Wrap(hour);
        if (hour < 5f || hour >= 23f) return 0f;
        if (hour < 7f) return (hour - 5f) / 2f;
        if (hour <= 20f) return 1f;
        return (23f - hour) / 3f;
    }

    protected override void OnFrame()
    {
        if (Hum is null) return;
        float hour = Clock?.Hour ?? TimeOfDay.AlwaysDayHour;
        Hum.Volume = (NightVolume + (DayVolume - NightVolume) * Busy(hour)) * (Car is { HasControl: true } ? InCar : 1f);
        if (!Hum.IsPlaying) Hum.Play();
    }
}
