/*
 * Writes Markdown tables to the console showing how the taxi fares against kerbs, dry walls, wet
 * walls and props. Print walks the angles and speeds below and gets each figure from its own
 * StreetTrials run, so one cell can't affect the next. The small helpers at the end turn fractions
 * and headings into cell text, in the invariant culture so that the output is the same on any
 * machine.
 */
using System.Globalization;
using CityCab.Game.World;

namespace CityCab.Bench;

/// <summary>The handling bench's street table: the taxi at the city's kerbs, walls and props (see <see cref="StreetTrials"/>).</summary>
public static class StreetTable
{
    public static readonly float[] KerbAngles = [10f, 20f, 45f, 90f];
    /// <summary>
    /// The kerb table's header spells these speeds out by hand, so a change here needs the same
    /// change there, in the same order.
    /// </summary>
    public static readonly float[] KerbSpeeds = [10f, 30f, 50f];
    public static readonly float[] WallAngles = [10f, 20f, 45f];
    public const float WallSpeed = 50f;
    public const float WetGrip = 1f - CityCab.Game.World.Weather.WetGripLoss;
    /// <summary>
    /// Tied to the hand-written header of the props table in the same way.
    /// </summary>
    public static readonly float[] PropSpeeds = [5f, 15f, 30f, 50f];

    public static void Print()
    {
        Console.WriteLine();
        Console.WriteLine("Kerb (18 cm), the driver holding the speed: lowest speed while crossing, climbing on / dropping off");
        Console.WriteLine();
        Console.WriteLine("| Kerb met at | 10 km/h | 30 km/h | 50 km/h |");
        Console.WriteLine("| --- | --- | --- | --- |");
        foreach (float angle in KerbAngles)
        {
            var cells = new List<string>();
            foreach (float kmh in KerbSpeeds)
                cells.Add(string.Create(CultureInfo.InvariantCulture, $"{Pct(StreetTrials.Kerb(angle, kmh, climb: true))} / {Pct(StreetTrials.Kerb(angle, kmh, climb: false))}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {angle:0}° | {string.Join(" | ", cells)} |"));
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Wall at {WallSpeed:0} km/h, throttle held, wheel straight: speed kept {StreetTrials.AfterHit} s after the hit, heading into the wall before → after"));
        Console.WriteLine();
        Console.WriteLine("| Met at | Low wall: kept | Low wall: heading | Building: kept | Building: heading |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        foreach (float angle in WallAngles)
        {
            // A run that registers no hit comes back as 100 % kept with an unchanged heading.
            var w = StreetTrials.Wall(angle, WallSpeed, building: false);
            var b = StreetTrials.Wall(angle, WallSpeed, building: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {angle:0}° | {Pct(w.Kept)} | {Turn(w)} | {Pct(b.Kept)} | {Turn(b)} |"));
        }
        var head = StreetTrials.Wall(90f, WallSpeed, building: true);
        // Only the building's speed kept is filled in; the blank cells keep the row at five
        // columns.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| 90° (head-on) | | | {Pct(head.Kept)} | |"));

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The same walls on a soaked road (the tyres keep {1f - CityCab.Game.World.Weather.WetGripLoss:P0} of their grip)"));
        Console.WriteLine();
        Console.WriteLine("| Met at | Low wall, wet: kept | Low wall, wet: heading | Building, wet: kept | Building, wet: heading |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        foreach (float angle in WallAngles)
        {
            var w = StreetTrials.Wall(angle, WallSpeed, building: false, WetGrip);
            var b = StreetTrials.Wall(angle, WallSpeed, building: true, WetGrip);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {angle:0}° | {Pct(w.Kept)} | {Turn(w)} | {Pct(b.Kept)} | {Turn(b)} |"));
        }

        Console.WriteLine();
        Console.WriteLine("Props, met half a metre off the centre line, throttle held: knocked over or standing, speed kept");
        Console.WriteLine();
        Console.WriteLine("| Prop | 5 km/h | 15 km/h | 30 km/h | 50 km/h |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        // Rows come from the enum itself, so a new kind of prop gets its row without an edit here.
        foreach (var kind in Enum.GetValues<StreetPropKind>())
        {
            var cells = new List<string>();
            foreach (float kmh in PropSpeeds)
            {
                var p = StreetTrials.Prop(kind, kmh);
                // "(stops)" is added when less than half the speed is left, whether or not the
                // prop fell: 0.42 with the prop upright reads "stands, 42 % (stops)".
                cells.Add($"{(p.Knocked ? "knocked" : "stands")}, {Pct(p.Kept)}{(p.Stopped ? " (stops)" : "")}");
            }
            Console.WriteLine($"| {kind} | {string.Join(" | ", cells)} |");
        }
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.934 becomes "93 %".
    /// </summary>
    private static string Pct(float f) => string.Create(CultureInfo.InvariantCulture, $"{f * 100:0} %");

    /// <summary>
    /// The mark compares unrounded headings and needs more than 2° of extra turn: 10 to 13 reads
    /// "10° → 13° (turned in)", while 10 to 11.5 gets no mark.
    /// </summary>
    private static string Turn(StreetTrials.Glance g)
        => string.Create(CultureInfo.InvariantCulture, $"{Degrees(g.HeadingBefore)}° → {Degrees(g.HeadingAfter)}°{(g.TurnedIn ? " (turned in)" : "")}");

    // A heading a hair off straight is 0°, not "-0°".
    private static string Degrees(float d) => MathF.Round(d).ToString("0", CultureInfo.InvariantCulture) is "-0" ? "0" : MathF.Round(d).ToString("0", CultureInfo.InvariantCulture);
}
