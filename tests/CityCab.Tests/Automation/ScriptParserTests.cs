/*
 * Checks how script text becomes a list of numbered steps, and which messages a bad script gives.
 * Parsing yields the lines with command, arguments and source line number, or throws one
 * ScriptFormatException that carries the problems found. The tests cover the command syntax, the
 * limits on times and counts, key names, commands added through ScriptCommands, and repeat blocks,
 * which are unrolled during parsing. No runtime or scene is needed, as nothing is played.
 */
using CityCab.Engine.Automation;
using CityCab.Engine.Input;
using CityCab.Engine.Tweens;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which matters
/// here because some tests parse scripts of up to a million steps.
/// </summary>
[Collection(LargeInputsCollection.Name)]
public sealed class ScriptParserTests
{
    /// <summary>
    /// The last case shows what is normalised: the command is lower-cased, runs of spaces collapse
    /// and the text from # on is dropped. Arguments keep their case, as 'Horn' and 'W' show.
    /// </summary>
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
                "line 3: '-1' seconds: the time must be above 0",
                "line 4: '2.5' is not a frame count",
                "line 5: 'click' takes 2 arguments, got 1",
                "line 6: unknown key 'Foo'",
                "line 7: 'soon' is not a number of seconds",
                "line 8: 'quit' takes 0 arguments, got 1",
            ],
            ex.Problems);
    }

    /// <summary>
    /// The order of checks decides the message. NaN and Infinity are refused as numbers, while 1e30
    /// is a number and fails only the limit. The twenty-digit frame count does not fit an integer,
    /// so it is 'not a frame count' rather than too many. The two limits agree at 60 frames a
    /// second: 86400 x 60 = 5184000.
    /// </summary>
    [Theory]
    [InlineData("wait 0", "'0' seconds: the time must be above 0")]
    [InlineData("wait -0.5", "'-0.5' seconds: the time must be above 0")]
    [InlineData("wait NaN", "'NaN' is not a number of seconds")]
    [InlineData("wait Infinity", "'Infinity' is not a number of seconds")]
    [InlineData("wait 1e30", "'1e30' seconds is more than a step may last (86400 s)")]
    [InlineData("wait 86400.5", "'86400.5' seconds is more than a step may last (86400 s)")]
    [InlineData("hold W 0", "'0' seconds: the time must be above 0")]
    [InlineData("hold W 90000", "'90000' seconds is more than a step may last (86400 s)")]
    [InlineData("frames 0", "'0' frames: the count must be above 0")]
    [InlineData("frames -3", "'-3' frames: the count must be above 0")]
    [InlineData("frames 5184001", "'5184001' frames is more than a step may last (5184000 frames)")]
    [InlineData("frames 99999999999999999999", "'99999999999999999999' is not a frame count")]
    public void Times_and_counts_must_be_above_zero_and_at_most_a_day(string text, string problem)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("tap Play\n" + text));
        Assert.Equal("line 2: " + problem, Assert.Single(ex.Problems));
    }

    /// <summary>
    /// The limits are inclusive: these exact values pass, while 86400.5 seconds and 5184001 frames
    /// are refused above.
    /// </summary>
    [Theory]
    [InlineData("wait 86400")]
    [InlineData("hold W 86400")]
    [InlineData("frames 5184000")]
    public void A_day_is_the_longest_step(string text) => Assert.Single(ScriptParser.Parse(text).Lines);

    [Fact]
    public void Only_the_first_twenty_bad_lines_are_listed_then_a_count()
    {
        // Of 100,000 bad lines, 20 are listed and one closing entry counts the rest, 100,000 - 20
        // = 99,980. That keeps the exception small however long the script is.
        var text = string.Concat(Enumerable.Repeat("jump\n", 100_000));

        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(text));

        Assert.Equal(21, ex.Problems.Count);
        Assert.Equal("line 20: unknown command 'jump'", ex.Problems[19]);
        Assert.Equal("and 99980 more bad lines", ex.Problems[20]);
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

    /// <summary>
    /// The numeric cases matter because Enum.TryParse accepts text such as '3' and '-1', so a
    /// lookup built on it alone would let them through.
    /// </summary>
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
        // Registration is static and is not undone here, so the name is one that other tests would
        // not use. The 2 is the argument count the parser checks and quotes in its message.
        ScriptCommands.Register("parser-probe", 2, (_, _) => new FramesStep(0));

        Assert.Equal(["a", "b"], Assert.Single(ScriptParser.Parse("parser-probe a b").Lines).Args);
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("parser-probe a"));
        Assert.Equal("line 1: 'parser-probe' takes 2 arguments, got 1", Assert.Single(ex.Problems));
    }

    /// <summary>
    /// 'Tap' with a capital must clash with the built-in 'tap', so the name check ignores case just
    /// as parsing does.
    /// </summary>
    [Fact]
    public void A_built_in_command_cannot_be_replaced()
        => Assert.Throws<ArgumentException>(() => ScriptCommands.Register("Tap", 1, (_, _) => new FramesStep(0)));

    /// <summary>
    /// In the nested case the outer block runs twice, each time giving one 'tap B' and two 'wait
    /// 1', so with the leading 'tap A' there are 1 + 2 x 3 = 7 steps. Copies keep the number of the
    /// line they were written on, so a runtime error still points into the script. An empty block
    /// gives no steps.
    /// </summary>
    [Theory]
    [InlineData("repeat 3\ntap A\nend\nquit", "tap A:2 tap A:2 tap A:2 quit:4")]
    [InlineData("tap A\nrepeat 2\n  tap B\n  repeat 2\n    wait 1\n  end\nend", "tap A:1 tap B:3 wait 1:5 wait 1:5 tap B:3 wait 1:5 wait 1:5")]
    [InlineData("repeat 1\ntap A\nEND", "tap A:2")]
    [InlineData("repeat 5\nend\ntap A", "tap A:3")]
    public void Repeat_blocks_unroll_in_place_keeping_their_line_numbers(string text, string steps)
    {
        var script = ScriptParser.Parse(text);

        // Writes a step as command, arguments, colon and source line, for example 'wait 1:5', so
        // order, repetition and numbering are compared in one string.
        Assert.Equal(steps, string.Join(' ', script.Lines.Select(l => $"{string.Join(' ', [l.Command, .. l.Args])}:{l.Number}")));
    }

    /// <summary>
    /// An unclosed block is reported at its 'repeat' line and a stray 'end' at its own. The last
    /// case would unroll to 10000 x 10000 = 100,000,000 steps; its message has no line number
    /// because it concerns the script as a whole.
    /// </summary>
    [Theory]
    [InlineData("repeat 0\ntap A\nend", "line 1: '0' is not a repeat count (1 to 10000)")]
    [InlineData("repeat -2\ntap A\nend", "line 1: '-2' is not a repeat count (1 to 10000)")]
    [InlineData("repeat 2.5\ntap A\nend", "line 1: '2.5' is not a repeat count (1 to 10000)")]
    [InlineData("repeat 10001\ntap A\nend", "line 1: '10001' is more repeats than a block may have (10000)")]
    [InlineData("repeat\ntap A\nend", "line 1: 'repeat' takes 1 argument, got 0")]
    [InlineData("tap A\nend", "line 2: 'end' without a 'repeat'")]
    [InlineData("tap A\nrepeat 2\ntap B", "line 2: 'repeat' without an 'end'")]
    [InlineData("repeat 2\ntap A\nend now", "line 3: 'end' takes 0 arguments, got 1")]
    [InlineData("repeat 10000\nrepeat 10000\ntap A\nend\nend", "the script comes to more than 1000000 steps once its repeats are unrolled")]
    public void Bad_repeat_blocks_are_refused_with_their_line(string text, string problem)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(text));

        // Contains rather than an exact match, so further problems reported for the same script do
        // not fail the case.
        Assert.Contains(problem, ex.Problems);
    }

    /// <summary>
    /// 10,000 flat lines bring the total to exactly 1,000,000, which is accepted, and one more is
    /// refused. Running both orders shows that the total is checked whether the block's steps or
    /// the flat ones come last.
    /// </summary>
    [Theory]
    [InlineData(10_000, false, true)]
    [InlineData(10_001, false, false)]
    [InlineData(10_000, true, true)]
    [InlineData(10_001, true, false)]
    public void The_step_cap_counts_every_step_in_a_block_or_not(int flatLines, bool flatFirst, bool accepted)
    {
        // 990,000 steps from a block, and the flat lines before or after it.
        const string block = "repeat 10000\nrepeat 99\ntap A\nend\nend\n";
        var flat = string.Concat(Enumerable.Repeat("frames 1\n", flatLines));
        var text = flatFirst ? flat + block : block + flat;

        if (accepted)
        {
            Assert.Equal(990_000 + flatLines, ScriptParser.Parse(text).Lines.Count);
            return;
        }
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(text));
        Assert.Equal(["the script comes to more than 1000000 steps once its repeats are unrolled"], ex.Problems);
    }
}
