/*
 * Plays short scripts against a test world and checks what the player does to buttons, keys, time
 * and the log. A test first loads a scene, then Play parses the text and lets the headless host
 * run frames until the script quits or the frame limit is reached; the assertions look at the
 * world afterwards. A step that fails is logged with its line number and the script goes on, so
 * errors are read from the runtime's log and not caught. TapTarget and KeyProbe are small
 * components that count what reached them.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

public sealed class ScriptPlayerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Without maxFrames only the script can end the run, so such a script needs a 'quit' line.
    /// </summary>
    private ScriptPlayer Play(string script, int? maxFrames = null)
    {
        var player = new ScriptPlayer(ScriptParser.Parse(script), _world.Runtime);
        HeadlessHost.Run(_world.Runtime, new FrameStats(), maxFrames, player);
        return player;
    }

    /// <summary>
    /// Builds a canvas holding one button whose tap calls TapTarget.Hit. The button must sit under
    /// a UiCanvas entity, and at is its local position there, not a pixel.
    /// </summary>
    private (UiButton Button, TapTarget Target) BuildButton(string name, Vector2 at)
    {
        (UiButton, TapTarget)? made = null;
        _world.Load(rt =>
        {
            var canvas = new Entity(rt, "Canvas");
            canvas.AddComponent<UiCanvas>();
            var e = new Entity(rt, name, canvas);
            e.Transform.LocalPosition = new Vector3(at, 0);
            var target = e.AddComponent<TapTarget>();
            var button = e.AddComponent<UiButton>();
            button.Size = new Vector2(1, 0.5f);
            button.Bind(e, nameof(TapTarget.Hit));
            made = (button, target);
        });
        // The callback has filled this in by the time Load returns; if it had not run, Value would
        // throw.
        return made!.Value;
    }

    [Fact]
    public void Tap_presses_and_releases_over_the_button_and_calls_its_operation()
    {
        // The button is placed away from the canvas centre, so the tap has to find its real
        // position on screen.
        var (button, target) = BuildButton("Horn", new Vector2(2.5f, -1.5f));

        Play("tap Horn\nquit");

        Assert.Equal(1, target.Hits);
        Assert.Equal(1, button.TapCount);
        Assert.Empty(_world.Runtime.Log.Errors);
        Assert.True(_world.Runtime.App.QuitRequested);
    }

    [Fact]
    public void Tap_of_a_missing_or_disabled_button_is_an_error_and_the_script_goes_on()
    {
        var (button, target) = BuildButton("Horn", Vector2.Zero);
        // A disabled button gets the same message as a missing one, and neither stops the script
        // from finishing.
        button.Enabled = false;

        var player = Play("tap Horn\ntap Nobody\nquit");

        Assert.Equal(0, target.Hits);
        Assert.Equal(
            ["script line 1: no active, enabled button on an object named 'Horn'", "script line 2: no active, enabled button on an object named 'Nobody'"],
            _world.Runtime.Log.Errors);
        Assert.True(player.Finished);
    }

    [Fact]
    public void Tap_of_a_covered_button_says_what_covers_it()
    {
        var (_, target) = BuildButton("Horn", Vector2.Zero);
        var cover = new Entity(_world.Runtime, "Dialog", _world.Runtime.Find("Canvas"));
        // The cover hangs under the same canvas and its 4 x 4 size spans the whole 1 x 0.5 button.
        // The tap is then refused, and the log names the object on top.
        cover.AddComponent<UiButton>().Size = new Vector2(4, 4);

        Play("tap Horn\nquit");

        Assert.Equal(0, target.Hits);
        Assert.Equal(["script line 1: the button of 'Horn' is covered by 'Dialog'"], _world.Runtime.Log.Errors);
    }

    [Fact]
    public void Click_at_a_pixel_taps_what_is_there()
    {
        var (_, target) = BuildButton("Play", Vector2.Zero);

        // Pixel 640, 360 lands on the button at the canvas origin and 10, 10 misses it, so there
        // is one hit, and a click on nothing is harmless.
        Play("click 640 360\nclick 10 10\nquit");

        Assert.Equal(1, target.Hits);
    }

    /// <summary>
    /// At 60 frames a second, 1 s holds the key for 60 frames and 0.5 s for 30, while 'press' lasts
    /// a single frame.
    /// </summary>
    [Theory]
    [InlineData("hold W 1", 60)]
    [InlineData("hold W 0.5", 30)]
    [InlineData("press W", 1)]
    public void Hold_keeps_the_key_down_for_its_time_then_releases_it(string command, int frames)
    {
        KeyProbe? probe = null;
        _world.Load(rt => probe = new Entity(rt, "Probe").AddComponent<KeyProbe>());

        // The five extra frames would raise the held count if the key stayed down after its time.
        Play($"{command}\nframes 5\nquit");

        Assert.Equal(frames, probe!.HeldFrames);
        Assert.Equal(1, probe.PressedFrames);
        Assert.False(_world.Runtime.Input.Held(Key.W));
    }

    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("frames 7", 7)]
    public void Waits_let_their_time_pass_before_the_next_step(string command, int expectedFrames)
    {
        _world.Load(_ => { });

        Play($"{command}\nquit");

        // The quit step ends the frame it is reached in.
        Assert.Equal(expectedFrames + 1, _world.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_registered_command_waits_until_done_and_times_out_with_an_error()
    {
        // The command must be registered before Play, as the parser refuses names it does not
        // know. The condition reads the pref when the step asks for it, and the last argument is
        // the text that completes the timeout message.
        ScriptCommands.Register("until-flag", 1, (rt, args) => new WaitUntilStep(() => rt.Prefs.GetInt(args[0]) == 1, 0.5f, $"'{args[0]}' is set"));
        _world.Load(_ => { });
        _world.Runtime.Prefs.SetInt("ready", 1);

        Play("until-flag ready\nuntil-flag never\nquit");

        Assert.Equal(["script line 2: timed out after 0.5 s waiting until 'never' is set"], _world.Runtime.Log.Errors);
        // The step for 'ready' passes at once, and 'never' uses up 0.5 s, which is 30 frames. The
        // range leaves room for the frames in which steps change over.
        Assert.InRange(_world.Runtime.Time.FrameCount, 30, 32);
    }

    [Fact]
    public void Headless_screenshots_are_skipped_with_a_note()
    {
        _world.Load(_ => { });

        // The skip goes into the log as a line, not as an error, so a script with screenshots
        // still runs clean without a window.
        Play("screenshot /nonexistent/x.png\nquit");

        Assert.Empty(_world.Runtime.Log.Errors);
        Assert.Contains(_world.Runtime.Log.Lines, l => l.Contains("skipped (headless)"));
    }

    [Fact]
    public void The_host_stops_at_the_frame_limit_even_if_the_script_goes_on()
    {
        _world.Load(_ => { });

        // The wait needs 600 frames and the limit is 20. Reaching the limit ends the loop without
        // marking the script finished or the app as asked to quit.
        var player = Play("wait 10\nquit", maxFrames: 20);

        Assert.Equal(20, _world.Runtime.Time.FrameCount);
        Assert.False(player.Finished);
        Assert.False(_world.Runtime.App.QuitRequested);
    }

    /// <summary>
    /// Counts calls that arrive through the button's binding, which finds Hit by its name.
    /// </summary>
    public sealed class TapTarget : Component
    {
        public int Hits { get; private set; }
        public void Hit() => Hits++;
    }

    public sealed class KeyProbe : Component
    {
        public int HeldFrames { get; private set; }
        public int PressedFrames { get; private set; }

        /// <summary>
        /// Held is true on each frame the key is down, but Pressed only on the first, so a 60-frame
        /// hold gives 60 and 1.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (Runtime.Input.Held(Key.W)) HeldFrames++;
            if (Runtime.Input.Pressed(Key.W)) PressedFrames++;
        }
    }
}
