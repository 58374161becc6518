using CityCab.Engine.Automation;
using CityCab.Game;

namespace CityCab.Desktop;

public static class Program
{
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
        if (options.Script is { } scriptFile && !File.Exists(scriptFile))
        {
            Console.Error.WriteLine($"CityCab: script file '{scriptFile}' does not exist");
            return 2;
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDir ?? RuntimeOptions.DefaultDataDirectory(),
        });
        runtime.Log.Verbose = options.Verbose;
        new SettingsStore(runtime.Options.DataDirectory, runtime.Log).Attach(runtime.Settings);
        GameBoot.Start(runtime, new LaunchOptions(options.FeedUrl), options.Ads);
        if (options.Headless) runtime.App.UrlOpener = AppServices.NoOpener;

        Script? script = null;
        if (options.Script is { } path)
        {
            try { script = ScriptParser.ParseFile(path); }
            catch (ScriptFormatException ex)
            {
                Console.Error.WriteLine($"CityCab: {path}:");
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"CityCab: cannot read script '{path}': {ex.Message}");
                return 2;
            }
        }
        if (!runtime.Scenes.Has(options.Scene))
        {
            var names = new List<string>();
            foreach (var d in runtime.Scenes.Definitions) names.Add(d.Name);
            names.Sort(StringComparer.Ordinal);
            Console.Error.WriteLine($"CityCab: unknown scene '{options.Scene}'; scenes are: {string.Join(", ", names)}");
            return 2;
        }
        if (options.Headless && options.Frames is null && script?.Quits != true)
        {
            Console.Error.WriteLine("CityCab: --headless needs --frames N or a script that ends with quit");
            return 2;
        }

        var player = script is null ? null : new ScriptPlayer(script, runtime);
        var stats = new FrameStats();
        try { runtime.Scenes.LoadNow(options.Scene); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"CityCab: scene '{options.Scene}' could not be built: {ex.Message}");
            return 1;
        }
        if (options.Headless)
        {
            if (options.Screenshot is not null) runtime.Log.Info("--screenshot is skipped without a window");
            HeadlessHost.Run(runtime, stats, options.Frames, player);
        }
        else
        {
            DesktopWindow.Run(runtime, stats, options.Frames, player, options.Screenshot, options.Uncapped);
        }

        if (options.Report is { } report)
        {
            try { RunReport.Write(report, runtime, stats, GameBoot.Record(), GameBoot.LevelState(), w => { ServicesReport.Write(w); TrafficReport.Write(w, runtime); }); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityCab: cannot write report '{report}': {ex.Message}");
                return 1;
            }
        }
        return 0;
    }
}
