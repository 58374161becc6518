using CityCab.Engine;

namespace CityCab.Game.World;

/// <summary>
/// Distances as the HUD writes them: to the nearest 10 m below a kilometre ("240 m"), in tenths of a
/// kilometre above ("1.2 km"). A label's text is rebuilt only when the shown number changes.
/// </summary>
public static class DistanceText
{
    /// <summary>Distance labels change at most this often (seconds), so they stay cheap to draw.</summary>
    public const float Interval = 0.1f;

    public static readonly Formats Plain = new("{0} m", "{0}.{1} km");

    /// <summary>The two composite formats of a distance: metres, and kilometres with their tenth.</summary>
    public sealed record Formats(string Meters, string Kilometres)
    {
        /// <summary>A distance after a lead text: "Pick up at Market — 240 m".</summary>
        public static Formats After(string lead) => new(lead + " — {0} m", lead + " — {0}.{1} km");
    }

    public static void Show(UiLabel label, Formats formats, float meters)
    {
        var (format, first, second) = Parts(formats, meters);
        label.SetNumbers(format, first, second);
    }

    public static string Format(Formats formats, float meters)
    {
        var (format, first, second) = Parts(formats, meters);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, first, second);
    }

    private static (string Format, int First, int Second) Parts(Formats formats, float meters)
    {
        meters = MathF.Max(0, meters);
        if (meters < 995f) return (formats.Meters, (int)MathF.Round(meters / 10f) * 10, 0);
        int tenths = (int)MathF.Round(meters / 100f);
        return (formats.Kilometres, tenths / 10, tenths % 10);
    }
}
