using System.Globalization;

namespace CityCab.Game.World;

/// <summary>
/// Distances as the HUD writes them: to the nearest 10 m below a kilometre ("240 m"), in tenths of a
/// kilometre above ("1.2 km"). Each text is made once and kept, so a label that keeps changing its
/// distance allocates nothing after the first time a value is shown.
/// </summary>
public static class DistanceText
{
    /// <summary>Distance labels change at most this often (seconds), so they stay cheap to draw.</summary>
    public const float Interval = 0.1f;

    public static readonly Formats Plain = new("{0} m", "{0}.{1} km");

    /// <summary>The two composite formats of a distance, metres and kilometres with their tenth, and the texts made from them.</summary>
    public sealed class Formats(string meters, string kilometres)
    {
        // Ten-metre steps below a kilometre, then tenths of a kilometre up to 50 km.
        private const int MeterSteps = 100;
        private readonly string?[] _texts = new string?[MeterSteps + 500];

        /// <summary>A distance after a lead text: "Pick up at Market — 240 m".</summary>
        public static Formats After(string lead) => new(lead + " — {0} m", lead + " — {0}.{1} km");

        public string Text(float distance)
        {
            distance = MathF.Max(0, distance);
            int slot;
            if (distance < 995f) slot = (int)MathF.Round(distance / 10f);
            else slot = MeterSteps + (int)MathF.Round(distance / 100f);
            if (slot < _texts.Length && _texts[slot] is { } known) return known;
            var text = slot < MeterSteps
                ? string.Format(CultureInfo.InvariantCulture, meters, slot * 10)
                : string.Format(CultureInfo.InvariantCulture, kilometres, (slot - MeterSteps) / 10, (slot - MeterSteps) % 10);
            if (slot < _texts.Length) _texts[slot] = text;
            return text;
        }
    }
}
