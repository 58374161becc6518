using CityCab.Engine;
using CityCab.Engine.Automation;

namespace CityCab.Tests.Automation;

public sealed class ScriptParserTests
{
    [Theory]
    [InlineData("wait 1.5", "wait", "1.5")]
    [InlineData("frames 10", "frames", "10")]
    [InlineData("tap Horn", "tap", "Horn")]
    [InlineData("press escape", "press", "escape")]
    [InlineData("hold W 2", "hold", "W 2")]
    [InlineData("click 640 360.5", "click", "640 360.5")]
    [InlineData("screenshot /tmp/a.png", "screenshot", "/tmp/a.png")]
    [InlineData("quit", "quit", "")]
    [InlineData("  HOLD   up 0.25   # steer", "hold", "up 0.25")]
    public void Reads_every_command(string text, string command, string args)
    {
        var line = Assert.Single(ScriptParser.Parse(text).Lines);
        Assert.Equal(command, line.Command);
        Assert.Equal(args, string.Join(' ', line.Args));
        Assert.Equal(1, line.Number);
    }

    [Fact]
    public void Skips_comments_and_blank_lines_and_keeps_line_numbers()
    {
        var script = ScriptParser.Parse("# start\n\nwait 1\r\n   \n# more\ntap Play\nquit\n");

        Assert.Equal([3, 6, 7], script.Lines.Select(l => l.Number));
        Assert.True(script.Quits);
        Assert.False(ScriptParser.Parse("wait 1").Quits);
    }

    [Fact]
    public void Reports_every_bad_line_with_its_number()
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("wait 1\njump\nwait -1\nframes 2.5\nclick 1\npress Foo\nhold W soon\nquit now"));

        Assert.Equal(
            [
                "line 2: unknown command 'jump'",
                "line 3: '-1' is not a number of seconds",
                "line 4: '2.5' is not a frame count",
                "line 5: 'click' takes 2 arguments, got 1",
                "line 6: unknown key 'Foo'",
                "line 7: 'soon' is not a number of seconds",
                "line 8: 'quit' takes 0 arguments, got 1",
            ],
            ex.Problems);
    }

    [Theory]
    [InlineData("W", Key.W)]
    [InlineData("escape", Key.Escape)]
    [InlineData("SPACE", Key.Space)]
    [InlineData("f11", Key.F11)]
    [InlineData("Up", Key.Up)]
    [InlineData("d5", Key.D5)]
    public void Key_names_ignore_case(string name, Key expected)
    {
        Assert.True(ScriptParser.TryKey(name, out var key));
        Assert.Equal(expected, key);
    }

    [Theory]
    [InlineData("None")]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("Enterr")]
    [InlineData("")]
    public void Rejects_what_is_not_a_key(string name) => Assert.False(ScriptParser.TryKey(name, out _));

    [Fact]
    public void Registered_commands_are_checked_for_their_argument_count()
    {
        ScriptCommands.Register("parser-probe", 2, (_, _) => new FramesStep(0));

        Assert.Equal(["a", "b"], Assert.Single(ScriptParser.Parse("parser-probe a b").Lines).Args);
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("parser-probe a"));
        Assert.Equal("line 1: 'parser-probe' takes 2 arguments, got 1", Assert.Single(ex.Problems));
    }

    [Fact]
    public void A_built_in_command_cannot_be_replaced()
        => Assert.Throws<ArgumentException>(() => ScriptCommands.Register("Tap", 1, (_, _) => new FramesStep(0)));
}
