/*
 * Turns the command line into one run of the game and its outcome into the process exit code. Main
 * goes through a chain of checks that print to the error stream and return early: arguments,
 * script file, report path, display and data folder come first, then the runtime is made and the
 * script's syntax, scene name and run length are checked. The scene is then built and played, by
 * HeadlessHost or inside DesktopWindow, and a requested report is written from the state the run
 * left behind. The private helpers return null for success and otherwise a message, which Main
 * prints.
 */
using CityCab.Engine.App;
using CityCab.Engine.Audio;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Scenes;
using CityCab.Engine.Storage;
using CityCab.Game;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;

namespace CityCab.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 for help or a finished run, 2 when an option, input file or data folder is refused
    /// before play, and 1 when the display, the scene build or the report fails.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"CityCab: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        string? scriptText = null;
        // The file is read before the data folder is touched, so a wrong path ends the run without
        // creating or locking anything; the text is parsed further down.
        if (options.Script is { } scriptFile && ReadScript(scriptFile, out scriptText) is { } scriptFault)
        {
            Console.Error.WriteLine($"CityCab: {scriptFault}");
            return 2;
        }
        // Told now, not after the run: a report into a FIFO would block at exit, one into a device vanish.
        if (options.Report is { } reportFile && RegularFile.NotRegular(reportFile) is { } reportFault)
        {
            Console.Error.WriteLine($"CityCab: report '{reportFile}' {reportFault}");
            return 2;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"CityCab: No display could be opened ({noDisplay}): run with --headless --frames N to play without a window");
            return 1;
        }
        if (OpenDataFolder(options.DataDir, out var dataDir, out var folderLock) is { } folderFault)
        {
            Console.Error.WriteLine($"CityCab: {folderFault}");
            return 2;
        }
        // Locals declared with using are disposed in reverse order, so the folder stays locked
        // until the runtime below has been disposed. The lock is null on a run that saves nothing,
        // which using accepts.
        using var heldFolder = folderLock;

        using var runtime = new Runtime(new RuntimeOptions { Seed = options.Seed, DataDirectory = dataDir, SavedKeys = GameBoot.SavedKeys });
        runtime.Log.Verbose = options.Verbose;
        if (dataDir is not null) new SettingsStore(dataDir, runtime.Log).Attach(runtime.Settings);
        GameBoot.Start(runtime, new LaunchOptions(options.FeedUrl, options.Weather), options.Ads);
        // Set after GameBoot.Start, so it replaces any opener that call may have installed.
        if (options.Headless) runtime.App.UrlOpener = AppServices.NoOpener;
        TrafficSettings.For(runtime).Cars = options.AiCars;
        TimeOfDaySettings.For(runtime).Hour = options.Hour;

        Script? script = null;
        if (scriptText is not null)
        {
            try { script = ScriptParser.Parse(scriptText); }
            catch (ScriptFormatException ex)
            {
                Console.Error.WriteLine($"CityCab: {options.Script}:");
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }
        if (!runtime.Scenes.Has(options.Scene))
        {
            var names = new List<string>();
            foreach (var d in runtime.Scenes.Definitions) names.Add(d.Name);
            // Ordinal order keeps the list the same whatever the registration order or the
            // system's language.
            names.Sort(StringComparer.Ordinal);
            Console.Error.WriteLine($"CityCab: unknown scene '{options.Scene}'; scenes are: {string.Join(", ", names)}");
            return 2;
        }
        // A run without a window needs an end of its own. With no script the last test compares
        // null with true and holds, so a missing script counts the same as one that does not quit.
        if (options.Headless && options.Frames is null && script?.Quits != true)
        {
            Console.Error.WriteLine("CityCab: --headless needs --frames N or a script that ends with quit");
            return 2;
        }

        if (options.AudioOut is { } audioOut)
        {
            // Opened before the scene is built, so an unusable path costs no play time.
            try { runtime.Audio.Recorder = new WavRecorder(audioOut); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"CityCab: cannot write the sound to '{audioOut}': {ex.Message}");
                return 2;
            }
        }
        // Information lines go to the log file only; the console names it once so a player can find it.
        if (dataDir is not null && !options.Verbose) Console.Error.WriteLine($"CityCab: the log is {Path.Combine(dataDir, "citycab.log")}");
        var player = script is null ? null : new ScriptPlayer(script, runtime);
        var stats = new FrameStats();
        string? buildFault;
        if (options.Headless)
        {
            buildFault = BuildScene(runtime, options.Scene);
            if (buildFault is null)
            {
                if (options.Screenshot is not null) runtime.Log.Info("--screenshot is skipped without a window");
                HeadlessHost.Run(runtime, stats, options.Frames, player);
            }
        }
        else
        {
            // The build goes in as a callback, so the window code chooses when it runs; its fault
            // comes back through the same variable as in the headless branch.
            buildFault = DesktopWindow.Run(runtime, () => BuildScene(runtime, options.Scene), stats, options.Frames, player, options.Screenshot, options.Uncapped);
        }
        if (buildFault is not null)
        {
            Console.Error.WriteLine($"CityCab: {buildFault}");
            return 1;
        }

        if (options.Report is { } report)
        {
            // The runtime is still alive here, as it is disposed only when Main returns, so the
            // report writers can read its final state.
            try { RunReport.Write(report, runtime, stats, GameBoot.Record(), GameBoot.LevelState(), w => { ServicesReport.Write(w); JobsReport.Write(w); TrafficReport.Write(w, runtime); GuidanceReport.Write(w, runtime); NoviceStats.Write(w, runtime); TimeOfDayReport.Write(w, runtime); WeatherReport.Write(w, runtime); }); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityCab: cannot write report '{report}': {ex.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Builds and switches to the first scene; null when it was built, else the line that ends the run.</summary>
    private static string? BuildScene(Runtime runtime, string scene)
    {
        // Scene code can throw anything, so every exception becomes a message and exit code 1
        // instead of a crash.
        try
        {
            runtime.Scenes.LoadNow(scene);
            return null;
        }
        catch (Exception ex)
        {
            return $"scene '{scene}' could not be built: {ex.Message}";
        }
    }

    /// <summary>Reads the script into <paramref name="text"/>; null when it was read, else why it cannot be.</summary>
    private static string? ReadScript(string path, out string? text)
    {
        text = null;
        var bytes = RegularFile.Read(path, ScriptParser.MaxBytes, out var fault);
        // A missing file gets its own sentence; other faults are worded to follow the quoted path.
        if (bytes is null) return fault == RegularFile.MissingFault ? $"script file '{path}' does not exist" : $"script '{path}' {fault}";
        var utf8 = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        var body = bytes.AsSpan();
        if (body.StartsWith(utf8.Preamble)) body = body[utf8.Preamble.Length..];
        // Bytes that are not valid UTF-8 become replacement characters here rather than throwing.
        text = utf8.GetString(body);
        return null;
    }

    /// <summary>
    /// Creates and locks the data folder; null when the run may go on, with <paramref name="dataDir"/> null when
    /// the default folder is unusable and nothing is saved, else the one line that ends the run.
    /// </summary>
    private static string? OpenDataFolder(string? chosen, out string? dataDir, out FileStream? folderLock)
    {
        dataDir = chosen ?? RuntimeOptions.DefaultDataDirectory();
        folderLock = null;
        var fault = DataFolder.Create(dataDir);
        if (fault is null)
        {
            folderLock = DataFolder.Lock(dataDir, out bool inUse, out fault);
            // Ends the run even for the default folder, so two copies never save into the same
            // place.
            if (inUse) return $"another copy of the game is using the data folder '{dataDir}'";
            if (folderLock is not null) return null;
        }
        // A folder the player named must work, whereas the default one may fail and the run goes
        // on.
        if (chosen is not null) return $"the data folder '{dataDir}' cannot be used: {fault}";
        // Without a folder of its own the game still plays; the window says that nothing is kept.
        Console.Error.WriteLine($"CityCab: the data folder '{dataDir}' cannot be used ({fault}); progress is not saved this run");
        // Null makes Main skip the settings store and the log line; folderLock is null too on this
        // path.
        dataDir = null;
        return null;
    }
}
