/*
 * Runs the demo scene headless under a script, and checks the record GameBoot.Record builds from
 * GameManager. Both tests use static game state, so each starts from GameStatics.ResetAll, and the
 * collection keeps its test classes from running in parallel.
 */
using CityCab.Engine.Automation;
using CityCab.Game;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

[Collection(GameStaticsCollection.Name)]
public sealed class HeadlessDemoTests : IDisposable
{
    private readonly TestWorld _world = new();

    public HeadlessDemoTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_demo_runs_300_frames_headless_and_its_button_counts_taps()
    {
        var rt = _world.Runtime;
        GameBoot.Start(rt);
        rt.Scenes.LoadNow(SceneNames.Demo);
        var stats = new FrameStats();

        // The script has no quit, so all 300 frames run; the tap and the Space press must both
        // register for the label to read 2.
        HeadlessHost.Run(rt, stats, 300, new ScriptPlayer(ScriptParser.Parse("wait 1\ntap Button\npress Space"), rt));

        Assert.Empty(rt.Log.Errors);
        Assert.Equal(300, stats.Count);
        Assert.Equal("Tapped 2 times", rt.Find("Status")!.GetComponent<CityCab.Engine.Ui.UiLabel>()!.Text);
        Assert.NotEqual(0f, rt.Find("Spinner")!.Transform.EulerAngles.Y);
        Assert.Same(rt.Prefs, _PlayerPrefs.Store);
    }

    [Fact]
    public void The_record_lists_every_public_field_of_the_game_record_in_declaration_order()
    {
        GameManager.Instance.car = 3;

        var record = GameBoot.Record();

        // Reflection gives the expected count, so a public field added to GameManager must reach
        // the record too; order is checked at the first three keys and the last.
        var fields = typeof(GameManager).GetFields().Select(f => f.Name).ToList();
        Assert.Equal(fields.Count, record.Count);
        Assert.Equal(["tag", "steering", "check_cam"], record.Take(3).Select(r => r.Key));
        Assert.Equal("CountForRateUs", record[^1].Key);
        Assert.Equal(3, record.Single(r => r.Key == "car").Value);
        Assert.Equal(true, record.Single(r => r.Key == "onetime").Value);
    }
}
