using CityCab.Engine;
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
        s.Frames(600);
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount);
    }

    [Fact]
    public void In_the_car_the_tank_runs_dry_after_2223_steps_and_fails_the_level_once()
    {
        using var s = LevelScene.Start(new() { Fuel = true });
        s.Frames(1);
        s.Game.isInCar = true;
        int frames = 0;
        while (!s.Fuel!.once && frames < 20000) { s.Frames(1); frames++; }

        Assert.Equal(2223, s.Fuel.count / fuelHandler.FramesPerStep);
        Assert.Equal(0f, s.Hud.FuelImage.FillAmount);
        Assert.True(s.Game.gameover);
        Assert.True(s.Shown(1));
        Assert.Equal(1, s.InterstitialShows);

        s.Frames(100);
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);
    }

    [Fact]
    public void Pausing_in_the_car_does_not_stop_the_drain_and_a_refill_keeps_the_frame_count()
    {
        using var s = LevelScene.Start(new() { Fuel = true, Prefs = p => p.SetInt(PrefKeys.ATM, 500) });
        s.Frames(1);
        s.Game.isInCar = true;
        s.Level.btnPause();
        s.Frames(50);
        Assert.Equal(1f - 10 * fuelHandler.DrainPerStep, s.Hud.FuelImage.FillAmount, 5);

        int count = s.Fuel!.count;
        s.Level.btnFuelRefil();
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount);
        Assert.Equal(count, s.Fuel.count);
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
            if (s.Hud.CountDown.ActiveSelf && sprite.FrameName != last)
            {
                last = sprite.FrameName;
                seen.Add((last, f));
            }
        }
        Assert.Equal(["3", "2", "1", "go"], seen.Select(x => x.Frame));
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
        Assert.True(s.CarBody.IsKinematic);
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
        s.Level.btnPause();
        s.Level.btnResume();
        Assert.False(s.CarBody.IsKinematic);
    }
}
