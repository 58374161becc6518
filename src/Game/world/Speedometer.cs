using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>The car's speed in km/h on the driving HUD, redrawn at most ten times a second.</summary>
public sealed class Speedometer : Component
{
    private const int FastestShown = 400;
    // Every speed's text is made once, so the label never allocates while the car drives.
    private static readonly string[] Texts = MakeTexts();

    public CarController? Car { get; set; }
    public UiLabel? Label { get; set; }

    private float _sinceShown = DistanceText.Interval;

    public int Kmh => Car is null ? 0 : (int)MathF.Round(Car.SpeedKmh);

    protected override void OnLateFrame()
    {
        _sinceShown += Runtime.Time.UnscaledDeltaTime;
        if (Label is null || _sinceShown < DistanceText.Interval) return;
        _sinceShown = 0;
        Label.Text = Texts[Math.Clamp(Kmh, 0, FastestShown)];
    }

    private static string[] MakeTexts()
    {
        var texts = new string[FastestShown + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
        return texts;
    }
}
