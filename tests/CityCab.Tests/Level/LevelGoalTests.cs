/*
 * Follows a level's goal up to the win: the finish trigger stays disabled until as many fares are
 * delivered as the level's number, and only then can driving into it win. The goal label shows
 * which stage is reached.
 */
using CityCab.Engine;
using CityCab.Engine.Physics;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class LevelGoalTests
{
    public LevelGoalTests() => GameStatics.ResetAll();

    [Fact]
    public void Level_n_is_won_by_n_deliveries_and_then_reaching_its_finish()
    {
        // Level 3 is both the one played and the highest unlocked, so three fares are asked for
        // and the win stores 4.
        using var s = LevelScene.Start(new() { Goal = true, Prefs = p => { p.SetInt(PrefKeys.Level, 3); p.SetInt(PrefKeys.LevelConditions, 3); } });
        s.Frames(1);
        var trigger = s.Finish!.GetComponent<BoxCollider>()!;
        Assert.Equal("Deliveries 0/3", s.Hud.GoalLabel.Text);
        Assert.False(trigger.Enabled);

        s.Deliver();
        s.Deliver();
        Assert.Equal("Deliveries 2/3", s.Hud.GoalLabel.Text);
        s.Deliver();
        Assert.Equal("Drive to the finish", s.Hud.GoalLabel.Text);
        Assert.True(trigger.Enabled);
        Assert.False(s.Game.win);

        s.DriveInto(s.Finish);
        s.Frames(1);
        Assert.True(s.Game.win);
        Assert.True(s.Shown(GamePlayScript.Popup.Complete));
        Assert.Equal(4, s.Runtime.Prefs.GetInt(PrefKeys.Level));
        s.Frames(5);
        // One for each of the three deliveries, one for the win.
        Assert.Equal(4, s.InterstitialShows);
    }

    [Fact]
    public void Without_a_finish_in_the_city_no_level_is_won()
    {
        using var s = LevelScene.Start(new() { Goal = true });
        // Removed before the first frame, so the goal never runs with a finish present. One
        // delivery then completes the fares, but nothing is left to drive into.
        s.Runtime.DestroyImmediate(s.Finish!);
        s.Frames(1);
        s.Deliver();
        s.Frames(10);
        Assert.Equal("Drive to the finish", s.Hud.GoalLabel.Text);
        Assert.False(s.Game.win);
    }
}
