/*
 * Runs the game for 30 frames as a process of its own, once plainly and once with --verbose, and
 * compares what reaches the console with what goes into the log file. Each run has its own data
 * folder, where the log is written.
 */
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>What a normal run prints: the log file's name and errors only, everything with --verbose.</summary>
public sealed class ConsoleOutputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-console", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests do not create this folder themselves. If the game never made it, Delete throws
        // DirectoryNotFoundException, which is an IOException and is caught too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_normal_run_names_its_log_and_keeps_the_information_lines_in_it()
    {
        var data = Path.Combine(_dir, "quiet");

        var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);

        Assert.Equal(0, run.ExitCode);
        // The complete error output is compared, so one extra line of any kind fails the test.
        Assert.Equal([$"CityCab: the log is {Path.Combine(data, "citycab.log")}"], run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(run.Stdout);
        Assert.Contains("[info] Package Name IS :com.citycab.taxi", File.ReadAllText(Path.Combine(data, "citycab.log")));
    }

    [Fact]
    public void A_verbose_run_also_prints_the_information_lines()
    {
        var run = GameProcess.Run(["--headless", "--frames", "30", "--verbose", "--data-dir", Path.Combine(_dir, "verbose")]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[info] Package Name IS :com.citycab.taxi", run.Stderr);
        Assert.DoesNotContain("the log is", run.Stderr);
    }
}
