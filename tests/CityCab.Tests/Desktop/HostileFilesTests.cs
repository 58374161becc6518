/*
 * Runs the game as a separate process against awkward files and start-up conditions, then judges
 * it by exit code, printed messages, JSON report and what is left on disk. Each test plants its
 * files under one private temporary folder first, starts the game through GameProcess, and reads
 * the report only after the process has ended. SaveFiles makes the unusual files and finds the
 * copies the game has set aside. The exit codes checked are 0 for a run that carries on, 1 for no
 * display and 2 for a refused command line.
 */
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>
/// The real executable on the data folder's files and the command line's paths when they are not regular
/// files: nothing blocks, nothing is written through a link, and every refusal is one line.
/// </summary>
public sealed class HostileFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own GUID folder and cannot trip
    /// over files left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-hostile", Guid.NewGuid().ToString("N"));

    public HostileFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A recursive delete removes links themselves, not what they point to, so a link to a
        // device is harmless here. Only IOException is swallowed; other failures still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Three files by four kinds. The outcome expected is the same throughout, apart from the extra
    /// checks on links and on settings.json below.
    /// </summary>
    [Theory]
    [InlineData("citycab.log", HostileKind.Fifo)]
    [InlineData("citycab.log", HostileKind.Folder)]
    [InlineData("citycab.log", HostileKind.DeviceLink)]
    [InlineData("citycab.log", HostileKind.OtherFileLink)]
    [InlineData("analytics.jsonl", HostileKind.Fifo)]
    [InlineData("analytics.jsonl", HostileKind.Folder)]
    [InlineData("analytics.jsonl", HostileKind.DeviceLink)]
    [InlineData("analytics.jsonl", HostileKind.OtherFileLink)]
    [InlineData("settings.json", HostileKind.Fifo)]
    [InlineData("settings.json", HostileKind.Folder)]
    [InlineData("settings.json", HostileKind.DeviceLink)]
    [InlineData("settings.json", HostileKind.OtherFileLink)]
    public void A_data_folder_file_that_is_not_a_regular_file_is_set_aside_and_a_new_one_begins(string name, HostileKind kind)
    {
        var data = At("data");
        var path = Path.Combine(data, name);
        Directory.CreateDirectory(data);
        // The folder has to exist before this, and the planted file before the game starts, so
        // that the game meets it on first opening the name.
        SaveFiles.Make(kind, path);

        // The main menu writes all three: a log line, a design event, and the settings it reads.
        var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--report", At("r.json")]);

        Assert.Equal(0, run.ExitCode);
        // Single fails on no error as well as on two, so the problem must be reported exactly
        // once, and with the full path.
        var error = Assert.Single(GameProcess.Report(At("r.json")).GetProperty("errors").EnumerateArray()).GetString()!;
        Assert.Contains(path, error, StringComparison.Ordinal);
        var aside = Assert.Single(SaveFiles.Asides(path));
        // A link is moved itself, still pointing where it did; its target is untouched.
        if (kind is HostileKind.DeviceLink or HostileKind.OtherFileLink) Assert.NotNull(new FileInfo(aside).LinkTarget);
        if (kind == HostileKind.OtherFileLink) Assert.Equal(SaveFiles.OtherText, File.ReadAllText(SaveFiles.OtherFile(path)));
        Assert.Null(new FileInfo(path).LinkTarget);
        // LinkTarget is null for a missing path too, so the check above does not prove a file
        // exists. Length does: it throws for a missing file or a folder. settings.json is left out
        // because this run is only relied on to read it.
        if (name != "settings.json") Assert.True(new FileInfo(path).Length > 0, $"nothing was written to the new {name}");
    }

    /// <summary>
    /// Names starting with a slash are used as they are; the others are planted in the test's
    /// folder. The huge script is 17 &lt;&lt; 20 bytes, 17 MiB, just over the 16 MiB limit named in
    /// the message.
    /// </summary>
    [Theory]
    [InlineData("--script", "fifo", "is not a regular file")]
    [InlineData("--script", "/dev/zero", "is not a regular file")]
    [InlineData("--script", "/dev/urandom", "is not a regular file")]
    [InlineData("--script", "zero-link", "is not a regular file")]
    [InlineData("--script", "folder", "is a folder, not a file")]
    [InlineData("--script", "huge.script", "is larger than 16 MiB (17 MiB)")]
    [InlineData("--report", "fifo", "is not a regular file")]
    [InlineData("--report", "/dev/full", "is not a regular file")]
    [InlineData("--report", "zero-link", "is not a regular file")]
    [InlineData("--report", "folder", "is a folder, not a file")]
    public void A_command_line_path_that_is_not_a_regular_file_is_refused_at_once_with_one_line(string option, string name, string why)
    {
        SaveFiles.Make(HostileKind.Fifo, At("fifo"));
        File.CreateSymbolicLink(At("zero-link"), "/dev/zero");
        Directory.CreateDirectory(At("folder"));
        // Sparse: the size is checked before anything is read.
        using (var huge = File.Create(At("huge.script"))) huge.SetLength(17L << 20);
        var path = name.StartsWith('/') ? name : At(name);
        string[] script = option == "--script" ? [] : ["--frames", "5"];

        var run = GameProcess.Run(["--headless", "--scene", "4_GamePlay", "--data-dir", At("data"), .. script, option, path]);

        Assert.Equal(2, run.ExitCode);
        // The slice drops the two dashes, so "--script" with /dev/zero gives "CityCab: script
        // '/dev/zero' is not a regular file". Comparing with a one-element list makes any further
        // line fail the test.
        Assert.Equal([$"CityCab: {option[2..]} '{path}' {why}"], run.Messages);
    }

    [Fact]
    public void A_report_is_renamed_into_place_replacing_a_link_and_never_writing_through_it()
    {
        SaveFiles.Make(HostileKind.OtherFileLink, At("r.json"));

        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", At("data"), "--report", At("r.json")]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(SaveFiles.OtherText, File.ReadAllText(SaveFiles.OtherFile(At("r.json"))));
        Assert.Null(new FileInfo(At("r.json")).LinkTarget);
        Assert.Equal("0_MainMenu", GameProcess.Report(At("r.json")).GetProperty("scene").GetString());
        // GetFiles leaves out folders, so the data folder does not count, while a temporary file
        // left over from the rename would appear as a third entry.
        Assert.Equal([At("r.json"), SaveFiles.OtherFile(At("r.json"))], Directory.GetFiles(_dir).Order());
    }

    [Fact]
    public void A_save_past_the_size_cap_keeps_the_progress_through_a_real_run()
    {
        var data = At("data");
        Directory.CreateDirectory(data);
        using (var w = new StreamWriter(Path.Combine(data, "prefs.json")))
        {
            // Three known keys stand before the junk and Level after it, beyond the 8 MiB cap, so
            // reading only the first 8 MiB would lose Level.
            w.Write("{\"ATM\": 300, \"myPoints\": 1200, \"Car3\": 1, ");
            // BaseStream.Position counts only what the writer has flushed, so the file ends
            // somewhat above 9 MiB, never below it.
            for (int i = 0; w.BaseStream.Position < 9 << 20; i++) w.Write($"\"junk{i}\": {i}, ");
            w.Write("\"Level\": 4}");
        }

        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data, "--report", At("r.json")]);

        Assert.Equal(0, run.ExitCode);
        var report = GameProcess.Report(At("r.json"));
        var prefs = report.GetProperty("prefs");
        Assert.Equal((300, 1200, 1, 4), (prefs.GetProperty("ATM").GetInt32(), prefs.GetProperty("myPoints").GetInt32(), prefs.GetProperty("Car3").GetInt32(), prefs.GetProperty("Level").GetInt32()));
        // The known keys survive but the filler does not: junk0 is absent although it stood well
        // inside the first 8 MiB.
        Assert.False(prefs.TryGetProperty("junk0", out _));
        Assert.Contains("is larger than 8 MiB", Assert.Single(report.GetProperty("errors").EnumerateArray()).GetString(), StringComparison.Ordinal);
        Assert.Single(SaveFiles.Asides(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("", "DISPLAY is unset")]
    [InlineData(":4242", "DISPLAY is ':4242'")]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_1(string display, string why)
    {
        // WAYLAND_DISPLAY is emptied as well, so a desktop session running the tests does not lend
        // the game its own. An empty DISPLAY is expected to be reported as unset.
        var run = GameProcess.Run(["--frames", "5", "--data-dir", At("data")], new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(1, run.ExitCode);
        Assert.Equal([$"CityCab: No display could be opened ({why}): run with --headless --frames N to play without a window"], run.Messages);
    }

    [Fact]
    public void More_cars_than_the_streets_hold_are_placed_as_far_as_they_go_and_the_run_says_how_many()
    {
        var run = GameProcess.Run(["--headless", "--scene", "3_GamePlay", "--frames", "2", "--ai-cars", "400", "--data-dir", At("data"), "--report", At("r.json")]);

        Assert.Equal(0, run.ExitCode);
        int placed = GameProcess.Report(At("r.json")).GetProperty("traffic").GetArrayLength();
        // The upper bound is 399 because placing all 400 would leave no shortfall to warn about.
        // The count from the report must then match both numbers in the warning.
        Assert.InRange(placed, 12, 399);
        Assert.Contains($"[warning] 400 computer-driven cars were asked for; the city's streets have room for {placed}, so {placed} were placed", run.Stderr, StringComparison.Ordinal);
    }
}
