/*
 * Runs a level scene with the fuel gauge or the countdown switched on, steps its time and checks
 * the HUD, the game flags and the car's body. The tank drains in steps of 1/12 s of game time
 * while the player is in the car, so tests of the drain first get in and then compare the gauge
 * with a number of steps. The countdown holds the car kinematic until its last frame has gone, and
 * a pause must preserve that. Game statics are shared between tests, so the constructor resets
 * them before each case.
 */
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class FuelAndCountdownTests
{
    public FuelAndCountdownTests() => GameStatics.ResetAll();

    [Fact]
    public void On_foot_the_gauge_never_moves()
    {
        using var s = LevelScene.Start(new() { Fuel = true });
        // At 60 frames a second this is 10 s, or 120 steps of drain had the player been in the
        // car.
        s.Frames(600);
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount);
    }

    /// <summary>Gets in as a player does: the left door (Q), then F.</summary>
    private static void GetIn(LevelScene s)
    {
        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
    }

    private static string FailReason(LevelScene s)
        => s.Hud.Popups[GamePlayScript.Popup.Failed].FindChild("Panel/Reason")!.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void In_the_car_a_full_tank_lasts_2223_steps_of_game_time_then_fails_the_level_once_out_of_fuel()
    {
        using var s = LevelScene.Start(new() { Fuel = true });
        s.Frames(1);
        GetIn(s);
        // Measured from the moment of getting in, since the time on foot before that uses no fuel.
        double gotIn = s.Runtime.Time.Time;
        while (!s.Fuel!.once && s.Runtime.Time.Time < gotIn + 300) s.Frames(1);

        // 2223 steps of 1/12 s: about 185 s.
        Assert.InRange(s.Runtime.Time.Time - gotIn, 2222 / 12.0, 2224 / 12.0);
        Assert.Equal(0f, s.Hud.FuelImage.FillAmount);
        Assert.True(s.Game.gameover);
        Assert.True(s.Shown(GamePlayScript.Popup.Failed));
        Assert.Equal("Out of fuel", FailReason(s));
        Assert.Equal(1, s.InterstitialShows);

        // The level must end once: an empty tank in the following frames may not bring a second ad
        // or vibration.
        s.Frames(100);
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void The_tank_drains_by_game_time_alike_at_any_frame_rate(int fps)
    {
        using var s = LevelScene.Start(new() { Fuel = true });
        s.Frames(1);
        GetIn(s);
        float before = s.Hud.FuelImage.FillAmount;
        // Ticks the runtime with the case's own step, as s.Frames has a fixed one. At 30 fps this
        // is 600 ticks and at 144 fps 2880, both 20 s of game time.
        for (int i = 0; i < fps * 20; i++) s.Runtime.Tick(1f / fps);

        // 20 s: 240 steps, give or take the one falling due at the edge.
        Assert.InRange(before - s.Hud.FuelImage.FillAmount, 239 * fuelHandler.DrainPerStep, 241 * fuelHandler.DrainPerStep);
    }

    [Fact]
    public void Paused_in_the_car_the_tank_holds_and_a_refill_leaves_the_counters()
    {
        using var s = LevelScene.Start(new() { Fuel = true, Prefs = p => p.SetInt(PrefKeys.ATM, 500) });
        s.Frames(1);
        GetIn(s);
        s.World.Seconds(5);
        float level = s.Hud.FuelImage.FillAmount;
        Assert.True(level < 1f);

        s.Press(Key.Escape);
        Assert.True(s.Level.isPause);
        // Unpaused, 180 s would take 180 * 12 = 2160 steps, nearly the whole tank, so a gauge that
        // still drained would show it clearly.
        s.World.Seconds(180);
        Assert.Equal(level, s.Hud.FuelImage.FillAmount);
        Assert.False(s.Game.gameover);

        s.Press(Key.Escape);
        s.World.Seconds(1);
        Assert.True(s.Hud.FuelImage.FillAmount < level);

        // The refill fills the gauge alone; the step counter and the once flag must stay as they
        // were.
        int count = s.Fuel!.count;
        s.Level.btnFuelRefil();
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount);
        Assert.Equal(count, s.Fuel.count);
        Assert.False(s.Fuel.once);
    }

    [Fact]
    public void Standing_in_the_car_drains_and_after_the_level_has_ended_the_drain_goes_on()
    {
        using var s = LevelScene.Start(new() { Fuel = true });
        s.Frames(1);
        GetIn(s);
        // Winning neither stops the clock nor takes the player out of the car, so 10 s still cost
        // 120 steps, give or take one.
        s.Level.LevelWin();
        float level = s.Hud.FuelImage.FillAmount;
        s.World.Seconds(10);
        Assert.InRange(level - s.Hud.FuelImage.FillAmount, 119 * fuelHandler.DrainPerStep, 121 * fuelHandler.DrainPerStep);
    }

    [Fact]
    public void The_countdown_shows_its_frames_a_second_apart_then_releases_the_car()
    {
        using var s = LevelScene.Start(new() { Countdown = true });
        var sprite = s.Hud.CountDownNumber.GetComponent<UiSprite>()!;
        var seen = new List<(string Frame, int Frame60)>();
        string last = "";
        for (int f = 1; f <= 300; f++)
        {
            s.Frames(1);
            // Records a frame name when it changes and only while the countdown is shown, so every
            // entry marks the first frame of a new picture.
            if (s.Hud.CountDown.ActiveSelf && sprite.FrameName != last)
            {
                last = sprite.FrameName;
                seen.Add((last, f));
            }
        }
        Assert.Equal(["3", "2", "1", "go"], seen.Select(x => x.Frame));
        // Pairs each entry with the next one: four pictures give three gaps of 60 frames, a second
        // each.
        Assert.Equal([60, 60, 60], seen.Zip(seen.Skip(1), (a, b) => b.Frame60 - a.Frame60));
        Assert.Same(s.Countdown, count_downScript.Static);
        Assert.False(s.Hud.CountDown.ActiveSelf);
        Assert.False(s.CarBody.IsKinematic);
        Assert.True(s.Hud.Map.ActiveSelf);
    }

    [Fact]
    public void Pausing_during_the_countdown_delays_it_by_the_pause_and_keeps_the_car_frozen_until_it_ends()
    {
        using var s = LevelScene.Start(new() { Countdown = true });
        s.World.Seconds(1.5f);
        s.Level.btnPause();
        s.World.Seconds(2f);
        Assert.True(s.Hud.CountDown.ActiveSelf);
        s.Level.btnResume();
        // Resuming gives back the state from before the pause, and during the countdown that was a
        // frozen car.
        Assert.True(s.CarBody.IsKinematic);
        // Without the pause 1.5 + 2.4 = 3.9 s have run, just short of the four pictures of a
        // second each; another 0.2 s takes it past the end.
        s.World.Seconds(2.4f);
        Assert.True(s.Hud.CountDown.ActiveSelf);
        Assert.True(s.CarBody.IsKinematic);
        s.World.Seconds(0.2f);
        Assert.False(s.Hud.CountDown.ActiveSelf);
        Assert.False(s.CarBody.IsKinematic);
    }

    [Fact]
    public void A_second_pause_still_resumes_to_the_body_state_before_the_first()
    {
        using var s = LevelScene.Start();
        s.CarBody.IsKinematic = false;
        s.Level.btnPause();
        // The body is already frozen by the first pause. Were that state saved now, the resume
        // would leave the car frozen.
        s.Level.btnPause();
        s.Level.btnResume();
        Assert.False(s.CarBody.IsKinematic);
    }
}
