/*
 * Takes the level controller through start, pause, loss of focus, win, failure, countdown, replay
 * and the rating prompt. The tests call its methods directly or go through keys and on-screen
 * buttons, then step frames, because the canvases, the countdown, the focus check and the hiding
 * of the HUD are handled frame by frame. A few frames usually run before the first action so that
 * the scene has started. Results are read from the popups, the time scale, the audio, the car
 * body, the preferences and the recorded ad calls.
 */
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Platform.RatingPlugin;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>
/// xunit does not run tests of one collection in parallel with each other, which the shared statics
/// such as GameManager.Instance and GamePlayScript.Static need.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelControllerTests
{
    public LevelControllerTests() => GameStatics.ResetAll();

    [Fact]
    public void Starting_a_level_slides_the_coins_and_pause_in_and_shows_the_on_foot_canvas()
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        Assert.Same(s.Level, GamePlayScript.Static);
        Assert.True(s.Hud.OnFootCanvas.ActiveSelf);
        Assert.False(s.Hud.DrivingCanvas.ActiveSelf);
        Assert.True(s.Hud.Map.ActiveSelf);
        Assert.True(s.Hud.FuelBar.ActiveSelf);
        Assert.InRange(s.CoinsY, 1.9f, 4f);

        s.World.Seconds(0.25f);
        // The slide runs from 4 down to 1.9, with its middle at 2.95. The range around that
        // accepts an eased curve but not a jump to either end.
        Assert.InRange(s.CoinsY, 2.5f, 3.4f);
        s.World.Seconds(0.3f);
        Assert.Equal(1.9f, s.CoinsY, 3);
        Assert.Equal(1.9f, s.PauseY, 3);
        Assert.Same(s.Car.Root.Transform, s.Level.cam!.GetComponent<CarCamera>()!.Target);
        Assert.Empty(s.Runtime.Log.Errors);
    }

    [Fact]
    public void The_control_canvas_follows_whether_the_player_is_in_the_car()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        // Only the flag is set, with no walk to the car: the controller has to notice the change
        // by itself in the next frame.
        s.Game.isInCar = true;
        s.Frames(1);
        Assert.True(s.Hud.DrivingCanvas.ActiveSelf);
        Assert.False(s.Hud.OnFootCanvas.ActiveSelf);
    }

    [Fact]
    public void Pause_and_resume_freeze_the_car_and_the_clock_and_escape_toggles_them()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        // The scene builds the car kinematic. It is freed here, or the freeze by the pause and the
        // release by the resume could not be seen.
        s.CarBody.IsKinematic = false;

        s.Level.btnPause();
        Assert.True(s.Shown(GamePlayScript.Popup.Pause));
        Assert.Equal(0f, s.Runtime.Time.Scale);
        Assert.True(s.CarBody.IsKinematic);
        Assert.True(s.Runtime.Audio.Paused);

        s.Level.btnResume();
        Assert.False(s.Shown(GamePlayScript.Popup.Pause));
        Assert.Equal(1f, s.Runtime.Time.Scale);
        Assert.False(s.CarBody.IsKinematic);
        Assert.False(s.Runtime.Audio.Paused);

        // Press runs two frames, one with the key down and one with it up. A toggle that reacted
        // in both would end where it began.
        s.Press(Key.Escape);
        Assert.True(s.Level.isPause);
        Assert.True(s.Shown(GamePlayScript.Popup.Pause));
        s.Press(Key.Escape);
        Assert.False(s.Level.isPause);
        Assert.False(s.Shown(GamePlayScript.Popup.Pause));
    }

    [Fact]
    public void Pausing_after_an_end_shows_no_popup_and_resuming_shows_the_hud_for_one_frame_only()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        s.Level.LevelFail();
        s.Frames(1);

        s.Level.btnPause();
        // The level has already ended, so the pause stops the clock but opens no panel over the
        // end popup.
        Assert.False(s.Shown(GamePlayScript.Popup.Pause));
        Assert.Equal(0f, s.Runtime.Time.Scale);

        s.Level.btnResume();
        // Resuming puts the HUD back even after an end. The controller's hiding in the next frame
        // takes it down again and sets onetime.
        Assert.True(s.Hud.Map.ActiveSelf);
        s.Frames(1);
        Assert.False(s.Hud.Map.ActiveSelf);
        Assert.False(s.Hud.OnFootCanvas.ActiveSelf);
        Assert.True(s.Level.onetime);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_running_level_which_stays_paused_until_the_player_resumes()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        // Freed so that the freeze on losing the focus is visible.
        s.CarBody.IsKinematic = false;

        s.Runtime.Input.Focused = false;
        s.Frames(1);
        Assert.True(s.Level.isPause);
        Assert.True(s.Shown(GamePlayScript.Popup.Pause));
        Assert.Equal(0f, s.Runtime.Time.Scale);
        Assert.True(s.CarBody.IsKinematic);
        Assert.True(s.Runtime.Audio.Paused);

        // Half a minute of real play is not needed: 30 frames away and 30 back show that neither
        // waiting nor the returning focus resumes the level.
        s.Frames(30);
        s.Runtime.Input.Focused = true;
        s.Frames(30);
        Assert.True(s.Level.isPause);
        Assert.True(s.Shown(GamePlayScript.Popup.Pause));

        s.Press(Key.Escape);
        Assert.False(s.Level.isPause);
        Assert.False(s.CarBody.IsKinematic);
        Assert.Equal(1f, s.Runtime.Time.Scale);

        // Every time the player leaves the window, not only the first.
        s.Runtime.Input.Focused = false;
        s.Frames(1);
        Assert.True(s.Level.isPause);
        Assert.Empty(s.Runtime.Log.Errors);
    }

    [Fact]
    public void A_level_that_loads_while_the_window_has_no_focus_opens_paused()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        s.Runtime.Input.Focused = false;
        s.Frames(1);
        // The level can be resumed while the focus is still missing. Clearing the pause here means
        // that the one seen after the reload comes from the new level's own start.
        s.Press(Key.Escape);
        Assert.False(s.Level.isPause);

        s.Reload();
        s.Frames(1);
        Assert.True(s.Level.isPause);
        Assert.True(s.Shown(GamePlayScript.Popup.Pause));
    }

    [Theory]
    [InlineData("won")]
    [InlineData("failed")]
    [InlineData("paused")]
    public void Losing_the_focus_after_the_level_has_stopped_opens_no_pause_panel_over_it(string stopped)
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        if (stopped == "won") s.Level.LevelWin();
        else if (stopped == "failed") s.Level.LevelFail();
        else s.Tap("BtnPause");
        s.Frames(1);
        // Taken before the focus goes: true only in the paused case, since a win or a failure
        // opens its own popup instead.
        bool pauseShown = s.Shown(GamePlayScript.Popup.Pause);

        s.Runtime.Input.Focused = false;
        s.Frames(5);
        Assert.Equal(pauseShown, s.Shown(GamePlayScript.Popup.Pause));
        Assert.Equal(stopped == "paused", s.Level.isPause);

        // If a pause had merely been put off after a win or a failure, it could open now. Only the
        // paused case has anything to close with Escape.
        s.Runtime.Input.Focused = true;
        s.Frames(1);
        if (stopped == "paused") s.Press(Key.Escape);
        Assert.False(s.Level.isPause);
    }

    [Theory]
    [InlineData(false)]   // the window over the level closes while the player is away
    [InlineData(true)]    // the player came back first and closed it
    public void A_window_open_when_the_focus_goes_defers_the_pause_until_it_closes(bool backFirst)
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        // The third fare asks for a rating in a window over the level.
        s.Deliver();
        s.Deliver();
        // The third fare is driven step by step, because Deliver would close the rating window
        // that this test needs open.
        s.DriveInto(s.Picks.Single(p => p.ActiveSelf));
        s.Tap("BtnHorn");
        s.Frames(1);
        s.DriveInto(s.Drops.Single(d => d.ActiveSelf));
        s.Tap("BtnHorn");
        s.Frames(1);
        Assert.True(s.Shown(GamePlayScript.Popup.RateUs));

        s.Runtime.Input.Focused = false;
        // The focus is gone, but the open window holds the pause back.
        s.Frames(3);
        Assert.False(s.Level.isPause);

        if (backFirst)
        {
            // The returning focus must not cancel the pause that is still owed.
            s.Runtime.Input.Focused = true;
            s.Frames(1);
        }
        // Closing the window releases the pause, whether or not the focus is back.
        s.Level.BtnNo();
        s.Frames(2);
        Assert.True(s.Level.isPause);
        Assert.True(s.Shown(GamePlayScript.Popup.Pause));
        Assert.False(s.Shown(GamePlayScript.Popup.RateUs));
    }

    [Theory]
    [InlineData(1, 10, 10, GamePlayScript.Popup.LastComplete, 10)]   // the last level: its own popup, nothing to unlock
    [InlineData(1, 4, 4, GamePlayScript.Popup.Complete, 5)]      // the highest unlocked level opens the next one
    [InlineData(1, 5, 2, GamePlayScript.Popup.Complete, 5)]      // replaying an earlier level unlocks nothing
    [InlineData(2, 4, 4, GamePlayScript.Popup.Complete, 4)]      // the free mode never unlocks
    [InlineData(1, 10, 9, GamePlayScript.Popup.Complete, 10)]    // "Level" never goes above 10
    [InlineData(1, 99, 99, GamePlayScript.Popup.LastComplete, 99)]    // an edited save reads as level 10 and is left as it is
    [InlineData(1, -5, -5, GamePlayScript.Popup.Complete, 2)]     // ... and one below 1 as level 1, which a win still unlocks past
    public void Winning_shows_the_right_popup_and_unlocks_at_most_the_next_level(int world, int level, int played, int popup, int levelAfter)
    {
        // Level holds the highest unlocked level and LevelConditions the one being played. The
        // popup goes by the level played, while the unlock needs both: with 10 unlocked and 9
        // played, the popup is the ordinary one and Level stays at 10.
        using var s = LevelScene.Start(new() { Prefs = p => { p.SetInt(PrefKeys.Level, level); p.SetInt(PrefKeys.LevelConditions, played); } });
        s.Game.world = world;
        s.Frames(2);

        s.Level.LevelWin();

        Assert.True(s.Shown(popup));
        // The other of the two completion popups must stay closed, so that one win never shows
        // both.
        Assert.False(s.Shown(popup == GamePlayScript.Popup.Complete ? GamePlayScript.Popup.LastComplete : GamePlayScript.Popup.Complete));
        Assert.Equal(levelAfter, s.Runtime.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(1, s.InterstitialShows);
        Assert.True(s.Runtime.Audio.Paused);
    }

    [Fact]
    public void A_failure_after_a_win_shows_no_fail_popup_and_no_ad_but_still_fails_and_asks_for_a_rating()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        // The rating prompt comes only after a fare, so one is delivered before the ends are
        // tried.
        s.Deliver();
        s.Level.LevelWin();
        // The delivery and the win have each shown an ad, so the failure is judged by the count
        // not growing.
        int adsAfterWin = s.InterstitialShows;

        s.Level.LevelFail();

        Assert.True(s.Game.gameover);
        Assert.True(s.Game.win);
        Assert.False(s.Shown(GamePlayScript.Popup.Failed));
        Assert.Equal(adsAfterWin, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);
        Assert.True(RatePlugin.For(s.Runtime).IsShowing);
    }

    [Fact]
    public void A_failure_hides_the_hud_shows_its_popup_and_one_interstitial()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        s.Level.LevelFail();
        // Long enough for the coin panel and the pause button to slide back up to 4, out of view.
        s.World.Seconds(0.6f);

        Assert.True(s.Shown(GamePlayScript.Popup.Failed));
        Assert.Equal(1, s.InterstitialShows);
        Assert.False(s.Hud.Map.ActiveSelf);
        Assert.Equal(4f, s.CoinsY, 3);
        Assert.Equal(4f, s.PauseY, 3);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("fail")]
    [InlineData("time over")]
    public void After_an_end_the_hud_hiding_of_every_frame_costs_nothing(string end)
    {
        // A count of 0.5 is already below one second and times out on the first frame. Null keeps
        // the controller's default, so the other two cases end only by the calls below.
        using var s = LevelScene.Start(new() { Count = end == "time over" ? 0.5f : null });
        s.Frames(2);
        if (end == "win") s.Level.LevelWin();
        if (end == "fail") s.Level.LevelFail();
        s.World.Seconds(1f);
        // Taken once the end has settled. Hiding that started new tweens in each frame would raise
        // this count.
        int tweens = s.Runtime.Tweens.Count;

        // The call the controller makes every frame, on its own: the ads and the clock may allocate meanwhile.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) s.Level.ColorChangeToZero();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        s.Frames(60);

        Assert.Equal(tweens, s.Runtime.Tweens.Count);
        Assert.False(s.Hud.Map.ActiveSelf);
    }

    [Fact]
    public void A_starting_count_below_one_times_out_once_on_the_first_frame_and_freezes_the_game()
    {
        using var s = LevelScene.Start(new() { Count = 0.5f });
        s.Frames(1);
        Assert.True(s.Game.timeover);
        Assert.True(s.Shown(GamePlayScript.Popup.TimeOver));
        Assert.Equal(1, s.InterstitialShows);
        // The popup comes first and the clock still runs; the freeze follows within the next tenth
        // of a second or so.
        Assert.Equal(1f, s.Runtime.Time.Scale);

        s.World.Seconds(0.1f);
        s.Frames(1);
        Assert.Equal(0f, s.Runtime.Time.Scale);
        // The count stays below one, yet the time-out must not fire again and show a second ad.
        s.Frames(30);
        Assert.Equal(1, s.InterstitialShows);
    }

    [Fact]
    public void With_the_default_count_the_level_never_times_out_and_the_timer_keeps_its_text()
    {
        using var s = LevelScene.Start();
        string before = s.Hud.Timer.Text;
        // Longer than the default count of 10, so a running countdown would have ended by now.
        // time_bool starts out true, which holds it still.
        s.World.Seconds(12f);
        Assert.False(s.Game.timeover);
        Assert.Equal(10f, s.Level.Count);
        Assert.Equal(before, s.Hud.Timer.Text);
    }

    [Theory]
    [InlineData(75.5f, "01:15")]
    [InlineData(60.05f, "01:00")]
    [InlineData(10f, "00:09")]
    public void A_countdown_switched_on_shows_minutes_and_seconds_of_the_new_count(float start, string shown)
    {
        using var s = LevelScene.Start(new LevelScene.Options { Count = start });
        s.Frames(1);
        // False is the value that lets the countdown run.
        s.Level.time_bool = false;
        s.Frames(1);
        // The count is reduced first and then cut to whole seconds: 10 becomes about 9.98 and
        // shows 00:09, while 60.05 becomes about 60.03 and still shows 01:00.
        Assert.Equal(shown, s.Hud.Timer.Text);
        Assert.Equal(start - 1f / 60f, s.Level.Count, 3);
    }

    [Fact]
    public void A_running_countdown_follows_the_clock_and_times_out_below_one_second()
    {
        using var s = LevelScene.Start(new LevelScene.Options { Count = 3f });
        s.Frames(1);
        s.Level.time_bool = false;
        // 3 less 1.5 leaves about 1.5, shown as 00:01. Another 0.6 leaves about 0.9, which is
        // below one second and ends the level with 00:00 on the timer.
        s.World.Seconds(1.5f);
        Assert.Equal("00:01", s.Hud.Timer.Text);
        Assert.False(s.Game.timeover);
        s.World.Seconds(0.6f);
        Assert.True(s.Game.timeover);
        Assert.True(s.Shown(GamePlayScript.Popup.TimeOver));
        Assert.Equal("00:00", s.Hud.Timer.Text);
    }

    [Fact]
    public void Replay_reloads_the_scene_by_build_index_and_menu_goes_to_the_main_menu()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        // Kept to compare by reference, because a reloaded level has the same name and build index
        // as the old one.
        var before = s.Runtime.Scenes.Active;
        // The pause sets the time scale to 0, so the 1 read after the replay shows that the replay
        // restored it.
        s.Level.btnPause();
        s.Level.btnReplay();
        Assert.Equal(1f, s.Runtime.Time.Scale);
        s.Frames(1);
        Assert.NotSame(before, s.Runtime.Scenes.Active);
        Assert.Equal(4, s.Runtime.Scenes.ActiveBuildIndex);

        using var t = LevelScene.Start();
        // The menu button leads to this scene by name, so it has to be registered before the
        // button is used.
        t.Runtime.Scenes.Register(new SceneDefinition(SceneNames.MainMenu, 0, _ => [1f]));
        t.Frames(2);
        t.Level.btnMenu();
        t.Frames(1);
        Assert.Equal(SceneNames.MainMenu, t.Runtime.Scenes.ActiveName);
        Assert.Contains("ShowBanner", t.Ads.Calls);
        Assert.Equal(1, t.InterstitialShows);
    }

    [Fact]
    public void The_rating_popup_raises_the_overlays_and_each_answer_lowers_them()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        s.Deliver();
        // Stops the clock, so the time scale of 1 below shows that the failure with its rating
        // prompt set it running again.
        s.Level.btnPause();

        s.Level.LevelFail();
        Assert.True(RatePlugin.For(s.Runtime).IsShowing);
        Assert.True(s.Hud.ImageCollider1.ActiveSelf);
        Assert.True(s.Hud.ImageCollider2.ActiveSelf);
        Assert.Equal(1f, s.Runtime.Time.Scale);

        // Stopped by hand, because the scale is already 1 and the answer's own restoring of it
        // would not show.
        s.Runtime.Time.Scale = 0f;
        RatePlugin.For(s.Runtime).Answer(1);
        Assert.False(RatePlugin.For(s.Runtime).IsShowing);
        Assert.False(s.Hud.ImageCollider1.ActiveSelf);
        Assert.False(s.Hud.ImageCollider2.ActiveSelf);
        Assert.Equal(1f, s.Runtime.Time.Scale);
    }

    [Fact]
    public void The_rating_popup_never_follows_failures_without_a_fare_and_comes_once_a_run_after_one()
    {
        using var s = LevelScene.Start();
        // Reload keeps the same run, so these three failures add up. Without a fare, even repeated
        // ones must not bring the prompt.
        for (int i = 0; i < 3; i++)
        {
            s.Frames(2);
            s.Level.LevelFail();
            Assert.False(RatePlugin.For(s.Runtime).IsShowing);
            s.Reload();
        }

        s.Frames(2);
        s.Deliver();
        s.Level.LevelFail();
        Assert.True(RatePlugin.For(s.Runtime).IsShowing);
        s.Tap("RateLater");

        s.Reload();
        s.Frames(2);
        // This run has already asked once, so a second fare and failure bring no new prompt.
        s.Deliver();
        s.Level.LevelFail();
        Assert.False(RatePlugin.For(s.Runtime).IsShowing);
    }
}
