/*
 * Turns the argument array into an immutable set of run options, or into one error text. Parse
 * walks the arguments once from left to right: a switch stands alone, while other options take the
 * next argument as their value. Each accepted option replaces the record with a changed copy, so
 * when an option is repeated the last one counts. The first bad argument ends the parse with null.
 * Parse neither prints nor acts on what it reads, so showing Usage and obeying Help are left to
 * the caller.
 */
using System.Globalization;
using CityCab.Engine.Automation;
using CityCab.Engine.Scenes;
using CityCab.Game.World;
using CityCab.Platform.AdSdk;

namespace CityCab.Desktop;

/// <summary>The options of one run, as given on the command line.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// The default scene and the limit of 1000 cars are written out by hand here, so they have to
    /// follow the Scene initializer and MaxAiCars when those change.
    /// </summary>
    public const string Usage = """
        Usage: CityCab [options]
          --scene NAME        start in that scene (default "0_MainMenu")
          --seed N            seed the random generator
          --data-dir DIR      folder of the saved progress, the settings and the log
          --frames N          quit after N frames
          --headless          run without a window, 1/60 s a frame (needs --frames or a script that quits)
          --screenshot FILE   write a PNG of the last frame (window only)
          --uncapped          draw as fast as it can instead of at 60 frames a second (to measure headroom)
          --ai-cars N         put N computer-driven cars in the city instead of twelve (0 to 1000)
          --hour H            start the city at that hour (0 to 24, e.g. 23.5) instead of the level's own
          --script FILE       play a timed input script (a regular file of at most 16 MiB)
          --report FILE       write a JSON report at exit (not to a FIFO, a device or a folder)
          --audio-out FILE    write the run's mixed sound to a WAV file (headless too, at the game's clock)
          --ads SETTINGS      the simulated ad network: fill=PERCENT,latency=SECONDS,fail=none|nofill|network|invalid,cap=SECONDS
          --weather MODE      changing (as the settings say), rain (held in rain, roads soaked) or clear
          --feed-url URL      read the more-games feed from URL (http or https) instead of the menu's own address
          --verbose           also write debug lines to the log
          --help              show this text
        Scenes: 0_MainMenu, 1_Garage, 2_GamePlay, 2_Levels, 3_GamePlay, 4_GamePlay, Demo, AdsTest (the ad test panel)
        """;

    /// <summary>The most cars --ai-cars takes: well past what the city's lanes hold, so asking more builds nothing.</summary>
    public const int MaxAiCars = 1000;

    public string Scene { get; init; } = "0_MainMenu";
    /// <summary>
    /// Null means the option was not given, which keeps that case apart from a real value such as
    /// seed 0.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public bool Uncapped { get; init; }
    public bool Verbose { get; init; }
    public int? AiCars { get; init; }
    public float? Hour { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    public string? Report { get; init; }
    public string? AudioOut { get; init; }
    public AdNetworkSettings? Ads { get; init; }
    public string? FeedUrl { get; init; }
    /// <summary>
    /// Not nullable: without --weather it holds the enum's zero member.
    /// </summary>
    public WeatherMode Weather { get; init; }
    public bool Help { get; init; }

    /// <summary>The options, or null with <paramref name="error"/> set for an unknown or malformed one.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                // Switches take no value, so continue goes straight to the next argument. --help
                // does not stop the parse: a bad option after it still gives an error.
                case "--help" or "-h": o = o with { Help = true }; continue;
                case "--headless": o = o with { Headless = true }; continue;
                case "--uncapped": o = o with { Uncapped = true }; continue;
                case "--verbose": o = o with { Verbose = true }; continue;
            }
            // Value options are named here and again in the switch below, and the two must agree:
            // one missing here is reported as unknown, one missing below would swallow its value
            // without effect.
            if (a is not ("--scene" or "--seed" or "--data-dir" or "--frames" or "--screenshot" or "--script" or "--report" or "--ads" or "--feed-url" or "--ai-cars" or "--audio-out" or "--hour" or "--weather"))
            {
                error = $"unknown option '{a}'";
                return null;
            }
            // A value that begins with two dashes is taken for the next option, so "--scene
            // --headless" reports that --scene needs a value. A single dash passes, which lets
            // "--seed -5" through.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                error = $"option '{a}' needs a value";
                return null;
            }
            var v = args[++i];
            switch (a)
            {
                case "--scene": o = o with { Scene = v }; break;
                case "--data-dir": o = o with { DataDir = v }; break;
                case "--screenshot": o = o with { Screenshot = v }; break;
                case "--script": o = o with { Script = v }; break;
                case "--report": o = o with { Report = v }; break;
                case "--audio-out": o = o with { AudioOut = v }; break;
                case "--ads":
                    var ads = AdNetworkSettings.Parse(v, out var adsError);
                    if (ads is null) { error = "--ads: " + adsError; return null; }
                    o = o with { Ads = ads };
                    break;
                case "--feed-url":
                    // TryCreate also accepts other schemes, such as ftp, hence the second test.
                    // The text is kept as typed, not in Uri's normalised form.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var feed) || (feed.Scheme != Uri.UriSchemeHttp && feed.Scheme != Uri.UriSchemeHttps)) { error = $"--feed-url needs an http or https address, not '{v}'"; return null; }
                    o = o with { FeedUrl = v };
                    break;
                case "--seed":
                    // A number too large for an int fails to parse and gets the same error as a
                    // word.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) { error = $"--seed needs a whole number, not '{v}'"; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so "-5" already fails to parse and the
                    // comparison is there for 0.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0) { error = $"--frames needs a positive whole number, not '{v}'"; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--hour":
                    // No leading sign is allowed, so "-1" fails, while "23.5" passes and "24" is
                    // refused by the comparison. Written as a negated less-than, the test also
                    // refuses NaN, for which less-than is false.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var hour) || !(hour < 24f)) { error = $"--hour needs an hour from 0 up to 24, not '{v}'"; return null; }
                    o = o with { Hour = hour };
                    break;
                case "--ai-cars":
                    // Digits only, so the lower bound needs no test of its own: 0 and 1000 pass,
                    // 1001 fails.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var cars) || cars > MaxAiCars) { error = $"--ai-cars needs a whole number from 0 to {MaxAiCars}, not '{v}'"; return null; }
                    o = o with { AiCars = cars };
                    break;
                case "--weather":
                    // Matching is exact and case-sensitive, so "Rain" becomes null and is refused.
                    WeatherMode? mode = v switch { "changing" => WeatherMode.Changing, "rain" => WeatherMode.Rain, "clear" => WeatherMode.Clear, _ => null };
                    if (mode is null) { error = $"--weather needs changing, rain or clear, not '{v}'"; return null; }
                    o = o with { Weather = mode.Value };
                    break;
            }
        }
        return o;
    }
}
