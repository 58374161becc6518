/*
 * Runs the game as a process of its own with a scripted drive, records its sound to a file and
 * measures loudness and zero crossings at chosen moments. Crossings stand in for pitch: a higher
 * note crosses zero more often. The moments are tied to the script's timings, so a change to one
 * needs a change to the other. Every test works in a fresh folder, removed afterwards.
 */
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>The run's mixed sound written with --audio-out, checked as a sound tool would.</summary>
public sealed class AudioOutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-audio", Guid.NewGuid().ToString("N"));

    public AudioOutTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int Rate = WavSamples.Rate;

    private static (double Rms, int Crossings) Second(short[] s, double at)
    {
        var (rms, crossings, _) = WavSamples.Measure(s, at);
        return (rms, crossings);
    }

    [Fact]
    public void A_drive_rises_in_pitch_with_speed_and_a_pause_silences_it()
    {
        var script = Path.Combine(_dir, "drive.script");
        // The timed steps add up to 17.1 s, and the taps take a little more. Getting in ends soon
        // after 5.1 s, W is held from about 7.1 to 13.1, and Escape comes at about 14.1. The
        // checks at 5.5, 10.5 and 15.5 s therefore fall in idling, driving and pause.
        File.WriteAllText(script, """
            wait 4.5
            hold W 0.6
            tap BtnLeftDoor
            tap BtnEnterExit
            wait 2
            hold W 6
            wait 1
            press Escape
            wait 3
            quit
            """);
        var wav = Path.Combine(_dir, "run.wav");

        var run = GameProcess.Run(["--headless", "--seed", "7", "--scene", "4_GamePlay", "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--audio-out", wav]);

        Assert.Equal(0, run.ExitCode);
        // A finished recording leaves no partial file beside it.
        Assert.False(File.Exists(wav + ".partial"));
        var samples = WavSamples.Read(wav, out int rate);
        Assert.Equal(Rate, rate);
        Assert.InRange(samples.Length / (double)Rate, 17.0, 17.5);
        var idleInCar = Second(samples, 5.5);
        var atSpeed = Second(samples, 10.5);
        var paused = Second(samples, 15.5);
        Assert.True(atSpeed.Crossings > idleInCar.Crossings * 1.5, $"engine pitch: idle {idleInCar.Crossings}, at speed {atSpeed.Crossings} crossings a second");
        Assert.True(atSpeed.Rms > 0.02, $"the engine is heard ({atSpeed.Rms:F3})");
        Assert.Equal(0, paused.Rms, 3);
    }

    [Fact]
    public void A_sound_file_that_cannot_be_made_is_one_line_and_exit_2()
    {
        // The folder "missing" is never created, so the sound file cannot be opened.
        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--audio-out", Path.Combine(_dir, "missing", "run.wav")]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"CityCab: cannot write the sound to '{Path.Combine(_dir, "missing", "run.wav")}'", Assert.Single(run.Messages));
    }
}
