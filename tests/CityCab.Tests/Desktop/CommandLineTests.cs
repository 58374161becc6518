/*
 * Checks how the command line is turned into options. Parse answers in one of two ways: an options
 * object with a null error, or null with a one-line reason. The first test sets the options
 * together and compares the whole result; the second gives one bad argument list at a time and
 * expects the exact wording, since that text is what the user gets to read.
 */
using CityCab.Desktop;
using Xunit;

namespace CityCab.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // "-7" is accepted as the seed's value although it begins with a dash, whereas
        // "--headless" after "--seed" is refused below as a missing value.
        var o = CommandLine.Parse(["--scene", "3_GamePlay", "--seed", "-7", "--data-dir", "d", "--frames", "600", "--headless",
            "--uncapped", "--screenshot", "s.png", "--script", "a.script", "--report", "r.json",
            "--ads", "fill=50,fail=network", "--feed-url", "http://127.0.0.1:5080/feed.json", "--verbose", "--ai-cars", "96", "--hour", "23.5", "--weather", "rain"], out var error);

        Assert.Null(error);
        // Compared by value as a whole, the nested ad settings included, so one wrongly read
        // option fails the test. "fill=50,fail=network" becomes FillPercent 50 and NetworkError.
        Assert.Equal(new CommandLine
        {
            Scene = "3_GamePlay", Seed = -7, DataDir = "d", Frames = 600, Headless = true, Uncapped = true,
            Screenshot = "s.png", Script = "a.script", Report = "r.json",
            Ads = new CityCab.Platform.AdSdk.AdNetworkSettings { FillPercent = 50, Failure = CityCab.Platform.AdSdk.AdFailure.NetworkError },
            FeedUrl = "http://127.0.0.1:5080/feed.json", Verbose = true, AiCars = 96, Hour = 23.5f, Weather = CityCab.Game.World.WeatherMode.Rain,
        }, o);
    }

    /// <summary>
    /// The reason comes first because the arguments are a params array and take up the rest.
    /// Several cases sit right at a limit: 1001 cars is one too many, hour 24 is refused while 23.5
    /// passes, and "Rain" fails because the case of letters counts.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("option '--scene' needs a value", "--scene")]
    [InlineData("option '--seed' needs a value", "--seed", "--headless")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("--frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--feed-url needs an http or https address, not 'file:///etc/passwd'", "--feed-url", "file:///etc/passwd")]
    [InlineData("--feed-url needs an http or https address, not 'feed.json'", "--feed-url", "feed.json")]
    [InlineData("--ads: 'fill=200' is not one of " + CityCab.Platform.AdSdk.AdNetworkSettings.Syntax, "--ads", "fill=200")]
    [InlineData("--ai-cars needs a whole number from 0 to 1000, not '-1'", "--ai-cars", "-1")]
    [InlineData("--ai-cars needs a whole number from 0 to 1000, not '1001'", "--ai-cars", "1001")]
    [InlineData("--ai-cars needs a whole number from 0 to 1000, not '2147483647'", "--ai-cars", "2147483647")]
    [InlineData("--hour needs an hour from 0 up to 24, not '24'", "--hour", "24")]
    [InlineData("--hour needs an hour from 0 up to 24, not '-1'", "--hour", "-1")]
    [InlineData("--hour needs an hour from 0 up to 24, not 'dusk'", "--hour", "dusk")]
    [InlineData("--weather needs changing, rain or clear, not 'Rain'", "--weather", "Rain")]
    [InlineData("--weather needs changing, rain or clear, not 'snow'", "--weather", "snow")]
    public void A_bad_command_line_is_refused_with_its_reason(string reason, params string[] args)
    {
        // A refusal gives no half-filled options, only null and the reason.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }
}
