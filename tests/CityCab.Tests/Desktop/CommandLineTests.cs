using CityCab.Desktop;
using Xunit;

namespace CityCab.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(["--scene", "3_GamePlay", "--seed", "-7", "--data-dir", "d", "--frames", "600", "--headless",
            "--uncapped", "--screenshot", "s.png", "--script", "a.script", "--report", "r.json"], out var error);

        Assert.Null(error);
        Assert.Equal(new CommandLine
        {
            Scene = "3_GamePlay", Seed = -7, DataDir = "d", Frames = 600, Headless = true, Uncapped = true,
            Screenshot = "s.png", Script = "a.script", Report = "r.json",
        }, o);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("option '--scene' needs a value", "--scene")]
    [InlineData("option '--seed' needs a value", "--seed", "--headless")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("--frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, not '-3'", "--frames", "-3")]
    public void A_bad_command_line_is_refused_with_its_reason(string reason, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }
}
