/*
 * Starts the game as a separate process without a window and judges it from outside: by its exit
 * code, its messages, the report it writes and the files it leaves. A refused start ends with code
 * 2 and messages for the player, while a run that can go on despite damage ends with 0 and tells
 * the rest in its report. A test first lays out its files in a temporary folder of its own, then
 * runs the game there. Many of them read RatePlugin.Starts, which is 1 after a first start, to see
 * that progress was counted.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>The real executable started on folders, scripts and saves that a hostile user or a full disk leaves.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-startup", Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Arguments for a short run: five frames of a level are enough to load the save, count the
    /// start and write the report.
    /// </summary>
    private static string[] Level(string dataDir, string report) =>
        ["--headless", "--scene", "4_GamePlay", "--frames", "5", "--data-dir", dataDir, "--report", report];

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void A_data_folder_that_cannot_be_made_ends_the_run_with_one_line(string dataDir)
    {
        // The first case names this file itself as the data folder, the second a folder below it;
        // neither can be created.
        File.WriteAllText(At("file"), "not a folder");

        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", At(dataDir)]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"CityCab: the data folder '{At(dataDir)}' cannot be used: ", Assert.Single(run.Messages));
        // Lines of a .NET stack trace begin this way, so an exception that reached the console
        // would show here.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void Without_its_default_folder_the_game_plays_on_and_saves_nothing()
    {
        File.WriteAllText(At("home"), "a file where the data folder's parent should be");

        // Both variables point to a plain file, so neither offers a place for the default folder.
        // No data folder is named on the command line, since that would be refused with exit code
        // 2 instead.
        var run = GameProcess.Run(["--headless", "--scene", "4_GamePlay", "--frames", "5", "--report", At("r.json")],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = At("home"), ["HOME"] = At("home") });

        Assert.Equal(0, run.ExitCode);
        Assert.EndsWith("progress is not saved this run", Assert.Single(run.Messages));
        var report = GameProcess.Report(At("r.json"));
        Assert.Equal("there is no data folder", report.GetProperty("prefsNotSaved").GetString());
        Assert.Equal(0, report.GetProperty("errorCount").GetInt32());
        // Progress is still counted in memory, though it can't be written.
        Assert.Equal(1, report.GetProperty("prefs").GetProperty("RatePlugin.Starts").GetInt32());
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_2_until_the_first_is_gone()
    {
        var data = At("data");
        // So many frames that the process is still running when the second one starts; it is ended
        // by the kill below.
        using var first = Process.Start(GameProcess.StartInfo(["--headless", "--frames", "10000000", "--data-dir", data]))!;
        try
        {
            // The log is opened only once the folder is held.
            var until = DateTime.UtcNow.AddSeconds(30);
            // Without this wait the second copy could take the folder first. After 30 seconds the
            // loop gives up and leaves the verdict to the assertions.
            while (!(File.Exists(Path.Combine(data, "citycab.log")) && new FileInfo(Path.Combine(data, "citycab.log")).Length > 0) && DateTime.UtcNow < until)
                Thread.Sleep(20);

            var second = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);

            Assert.Equal(2, second.ExitCode);
            Assert.Equal([$"CityCab: another copy of the game is using the data folder '{data}'"], second.Messages);
        }
        finally
        {
            // Done in a finally block so that a failed assertion leaves no game running. Kill
            // returns before the process is gone, and the last run needs the folder to be free,
            // hence the wait.
            first.Kill();
            first.WaitForExit();
        }
        // A killed copy holds nothing.
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]).ExitCode);
    }

    [Theory]
    [InlineData("folder", "script '{0}' is a folder, not a file")]
    [InlineData("missing.script", "script file '{0}' does not exist")]
    public void A_script_that_cannot_be_read_is_one_line_and_exit_2(string name, string message)
    {
        // Made for both cases, though just one uses it; the other names a file that isn't there.
        Directory.CreateDirectory(At("folder"));

        var run = GameProcess.Run(["--headless", "--data-dir", At("data"), "--script", At(name)]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(["CityCab: " + string.Format(message, At(name))], run.Messages);
    }

    /// <summary>
    /// Root may read a file whatever its mode, so the refusal tested here would not occur.
    /// </summary>
    [NotRootFact]
    [SupportedOSPlatform("linux")]
    public void A_script_without_read_permission_is_one_line_and_exit_2()
    {
        File.WriteAllText(At("locked.script"), "quit\n");
        File.SetUnixFileMode(At("locked.script"), UnixFileMode.None);

        var run = GameProcess.Run(["--headless", "--data-dir", At("data"), "--script", At("locked.script")]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"CityCab: script '{At("locked.script")}' cannot be read: ", Assert.Single(run.Messages));
    }

    [Fact]
    public void A_script_of_bad_lines_lists_the_first_twenty_then_counts_the_rest()
    {
        File.WriteAllText(At("bad.script"), string.Concat(Enumerable.Repeat("wait 0\n", 500)));

        var run = GameProcess.Run(["--headless", "--data-dir", At("data"), "--script", At("bad.script")]);

        Assert.Equal(2, run.ExitCode);
        var lines = run.Messages;
        Assert.Equal(22, lines.Length);
        Assert.Equal("line 20: '0' seconds: the time must be above 0", lines[20].Trim());
        Assert.Equal("and 480 more bad lines", lines[21].Trim());
    }

    [Fact]
    public void A_full_disk_under_the_log_does_not_crash_the_game_on_quit()
    {
        var data = At("data");
        Directory.CreateDirectory(data);
        // This Linux device can be opened like a file, but writes to it fail as on a full disk.
        // The log alone is hit; the save beside it is an ordinary file.
        File.CreateSymbolicLink(Path.Combine(data, "citycab.log"), "/dev/full");

        var run = GameProcess.Run(Level(data, At("r.json")));

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("Unhandled", run.Stderr);
        Assert.Equal(1, GameProcess.Report(At("r.json")).GetProperty("prefs").GetProperty("RatePlugin.Starts").GetInt32());
    }

    /// <summary>
    /// A fraction costs its own key, and of a key given twice the last value counts. A text that
    /// breaks off gives up everything, even the ATM value before the break, so the run begins with
    /// empty progress.
    /// </summary>
    [Theory]
    [InlineData("{\"ATM\": 300, \"Level\": 2.5, \"myPoints\": 1200}", "{\"ATM\":300,\"RatePlugin.Starts\":1,\"myPoints\":1200}", "'Level'")]
    [InlineData("{\"ATM\": 100, \"Level\": 3, \"ATM\": 300}", "{\"ATM\":300,\"Level\":3,\"RatePlugin.Starts\":1}", "'ATM' more than once")]
    [InlineData("{\"ATM\": 300, \"myPoints\": ", "{\"RatePlugin.Starts\":1}", "kept as")]
    public void A_damaged_save_keeps_what_it_can_through_a_real_run(string save, string prefs, string logged)
    {
        var data = At("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), save);

        var run = GameProcess.Run(Level(data, At("r.json")));

        Assert.Equal(0, run.ExitCode);
        var report = GameProcess.Report(At("r.json"));
        // Spaces and line breaks are removed, so the layout doesn't matter, but the order of the
        // keys does: capitals come before small letters.
        Assert.Equal(prefs, report.GetProperty("prefs").ToString().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Contains(logged, Assert.Single(report.GetProperty("errors").EnumerateArray()).GetString());
        foreach (var aside in SaveFiles.Asides(Path.Combine(data, "prefs.json"))) Assert.Equal(save, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData(HostileKind.Fifo)]
    [InlineData(HostileKind.Folder)]
    [InlineData(HostileKind.DeviceLink)]
    public void A_save_that_is_not_a_regular_file_is_set_aside_without_blocking_start_up(HostileKind kind)
    {
        var data = At("data");
        Directory.CreateDirectory(data);
        // A pipe or a link to a device could keep a reader waiting, so the run ending at all is
        // part of the test.
        SaveFiles.Make(kind, Path.Combine(data, "prefs.json"));

        var run = GameProcess.Run(Level(data, At("r.json")));

        Assert.Equal(0, run.ExitCode);
        Assert.Single(SaveFiles.Asides(Path.Combine(data, "prefs.json")));
        // A new plain file has taken the name, holding nothing but this run's own count.
        Assert.Equal("{\"RatePlugin.Starts\":1}", File.ReadAllText(Path.Combine(data, "prefs.json")).Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void A_save_that_cannot_be_set_aside_is_left_untouched_by_a_run_that_writes()
    {
        var data = At("data");
        var prefs = Path.Combine(data, "prefs.json");
        Directory.CreateDirectory(data);
        File.WriteAllText(prefs, "{\"ATM\": 300, \"myPoints\": 1200, \"Car2\": 1,");
        // With the names for copies already taken, the damaged save can't be moved out of the way.
        SaveFiles.TakeAsideNames(prefs);

        var run = GameProcess.Run(Level(data, At("r.json")));

        Assert.Equal(0, run.ExitCode);
        // Writing now would destroy the sole copy of the player's progress, so the run keeps its
        // own in memory and gives the reason in the report.
        Assert.Equal("{\"ATM\": 300, \"myPoints\": 1200, \"Car2\": 1,", File.ReadAllText(prefs));
        var report = GameProcess.Report(At("r.json"));
        Assert.Equal("the saved progress cannot be set aside", report.GetProperty("prefsNotSaved").GetString());
        Assert.Equal(1, report.GetProperty("prefs").GetProperty("RatePlugin.Starts").GetInt32());
    }
}
