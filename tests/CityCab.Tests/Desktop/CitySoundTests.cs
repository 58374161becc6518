/*
 * Records scripted runs of the game and compares the sound at chosen moments, either within one
 * run or between two that differ in a single option. Record writes the script, runs the game and
 * returns the samples; Both does this for two runs at once. The checks compare ratios of loudness
 * or treble, so they do not hang on exact levels. The moments measured follow from the waits and
 * holds in the scripts, and must move with them.
 */
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>The city's sounds in runs recorded with --audio-out: the squeal of a skid, the rain on the roof, the hum by the hour.</summary>
public sealed class CitySoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-sounds", Guid.NewGuid().ToString("N"));

    public CitySoundTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes 5.1 s plus the two taps; the times measured in the tests below count from that.
    /// </summary>
    private const string GetIn = """
        wait 4.5
        hold W 0.6
        tap BtnLeftDoor
        tap BtnEnterExit
        """;

    /// <summary>Level 1 played with <paramref name="script"/> and the extra options, its sound read back.</summary>
    private short[] Record(string name, string script, params string[] options)
    {
        var scriptFile = Path.Combine(_dir, name + ".script");
        // quit is added here, so the callers' scripts leave it out; without it the script would
        // not end the run.
        File.WriteAllText(scriptFile, script + "\nquit\n");
        var wav = Path.Combine(_dir, name + ".wav");
        // Script, sound and data folder are all named after the recording, so two runs at once
        // need different names to stay out of each other's files.
        var run = GameProcess.Run(["--headless", "--seed", "7", "--scene", "4_GamePlay", "--data-dir", Path.Combine(_dir, name), "--script", scriptFile, "--audio-out", wav, .. options]);
        // Checked before the sound is read, so a failed run shows its own error output and not a
        // missing file.
        Assert.True(run.ExitCode == 0, run.Stderr);
        return WavSamples.Read(wav, out _);
    }

    private static T[] Both<T>(Func<T> a, Func<T> b)
    {
        // The results come back in the order of the arguments, whichever run ends first. WaitAll
        // throws if either run failed.
        var runs = new[] { Task.Run(a), Task.Run(b) };
        Task.WaitAll(runs);
        return [runs[0].Result, runs[1].Result];
    }

    [Fact]
    public void Braking_hard_from_speed_squeals_over_the_engine()
    {
        // W is held from about 7.1 to 12.1 s and S until 13.6, followed by a second of waiting.
        // The measurements at 11.2, 12.3 and 14.0 s fall into those three parts.
        var s = Record("skid", GetIn + "\nwait 2\nhold W 5\nhold S 1.5\nwait 1", "--weather", "clear");

        var driving = WavSamples.Measure(s, 11.2, 0.7);
        var braking = WavSamples.Measure(s, 12.3, 0.6);
        var stopped = WavSamples.Measure(s, 14.0, 0.6);
        Assert.True(braking.Treble > driving.Treble * 2, $"treble: driving {driving.Treble:F4}, braking {braking.Treble:F4}");
        Assert.True(stopped.Treble < braking.Treble / 2, $"treble: braking {braking.Treble:F4}, stopped {stopped.Treble:F4}");
    }

    [Fact]
    public void Rain_drums_on_the_roof_louder_from_the_drivers_seat_than_from_the_chase_view_and_not_at_all_when_clear()
    {
        // C changes the view at about 8.1 s, so 6.5 s is heard from the driver's seat and 9.2 s
        // from the chase view.
        const string script = GetIn + "\nwait 3\npress C\nwait 3";
        var runs = Both(() => Record("rain", script, "--weather", "rain"), () => Record("clear", script, "--weather", "clear"));
        var (rain, clear) = (runs[0], runs[1]);

        var inside = WavSamples.Measure(rain, 6.5);
        var outside = WavSamples.Measure(rain, 9.2);
        // The clear run is measured at the same moments and in the same views, so the engine is in
        // both and the extra treble is the rain's.
        var dryInside = WavSamples.Measure(clear, 6.5);
        var dryOutside = WavSamples.Measure(clear, 9.2);
        Assert.True(inside.Rms > outside.Rms * 1.3, $"rain inside {inside.Rms:F4}, outside {outside.Rms:F4}");
        Assert.True(inside.Treble > outside.Treble * 1.5, $"the hiss of rain: inside {inside.Treble:F4}, outside {outside.Treble:F4}");
        Assert.True(outside.Treble > dryOutside.Treble * 1.5, $"the hiss of rain outside: {outside.Treble:F4} against {dryOutside.Treble:F4} clear");
        Assert.True(inside.Treble > dryInside.Treble * 2, $"the hiss of rain inside: {inside.Treble:F4} against {dryInside.Treble:F4} clear");
    }

    [Fact]
    public void The_city_hums_by_day_and_falls_quiet_at_night()
    {
        // Nobody gets into a car and both runs are clear, which leaves the hour as the only
        // difference.
        var runs = Both(() => Record("day", "wait 5", "--hour", "13", "--weather", "clear"), () => Record("night", "wait 5", "--hour", "1", "--weather", "clear"));

        var day = WavSamples.Measure(runs[0], 2.5, 2);
        var night = WavSamples.Measure(runs[1], 2.5, 2);
        Assert.True(day.Rms > night.Rms * 1.3, $"day {day.Rms:F4}, night {night.Rms:F4}");
        // Quieter must not mean silent: the night keeps a floor of its own.
        Assert.True(night.Rms > 0.005, $"the night still murmurs ({night.Rms:F4})");
    }
}
