/*
 * Plays the taxi job loop in a small built scene: the car is set down in the shown pick-up point,
 * the horn is tapped, and the drop-off that appears is served the same way. The tests then read
 * the points, the info boxes, the stored preferences and the ad calls. Order matters: a zone has
 * to see the car in a physics step before the horn is tapped, and one more frame follows the tap
 * before results are read. The last tests cover the car's paint and its placing at the service
 * station, which need no job.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class JobCycleTests
{
    /// <summary>
    /// Game state sits in statics that outlast a test. xunit builds a new instance for each test
    /// case, so this reset runs before every one.
    /// </summary>
    public JobCycleTests() => GameStatics.ResetAll();

    private static int ShownCount(Entity[] points) => points.Count(p => p.ActiveSelf);

    [Fact]
    public void The_level_starts_at_pick_up_point_3_with_the_car_and_walker_in_place()
    {
        using var s = LevelScene.Start();
        // The points are built hidden, so the one shown after this frame was opened by the level
        // itself.
        s.Frames(1);
        Assert.Same(s.Jobs, Game_Controller.Static);
        Assert.Equal([false, false, false, true], s.Picks.Select(p => p.ActiveSelf));
        Assert.Equal(0, ShownCount(s.Drops));
        Assert.Equal(Game_Controller.CarStart, s.Car.Root.Transform.LocalPosition);
        var walker = s.Runtime.Find("FPSController")!.Transform;
        Assert.Equal(Game_Controller.WalkerStart, walker.LocalPosition);
        Assert.Equal(Game_Controller.WalkerStartAngles.Y, walker.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_pick_up_shows_one_drop_off_and_a_drop_off_pays_300_into_the_bank_only()
    {
        // Coins and bank start at different values, so a payment into the wrong one shows: the
        // bank goes from 10 to 310 while the coins stay at 40.
        using var s = LevelScene.Start(new() { Prefs = p => { p.SetInt(PrefKeys.MyPoints, 40); p.SetInt(PrefKeys.ATM, 10); } });
        s.Frames(1);
        s.DriveInto(s.Picks[3]);
        Assert.True(s.Hud.InfoBoxPick.ActiveSelf);
        s.Tap("BtnHorn");
        s.Frames(1);

        // The horn request is used up within the frame.
        Assert.False(s.Game.isHornDone);
        Assert.False(s.Hud.InfoBoxPick.ActiveSelf);
        Assert.Equal(0, ShownCount(s.Picks));
        // A map icon has its own visibility apart from the point's active flag, so both are
        // checked.
        Assert.All(s.Picks, p => Assert.False(LevelScene.IconVisible(p)));
        var drop = Assert.Single(s.Drops, d => d.ActiveSelf);
        Assert.True(LevelScene.IconVisible(drop));

        s.DriveInto(drop);
        Assert.True(s.Hud.InfoBoxDrop.ActiveSelf);
        s.Tap("BtnHorn");
        s.Frames(1);

        Assert.Equal(310, s.Runtime.Prefs.GetInt(PrefKeys.ATM));
        Assert.Equal(40, s.Runtime.Prefs.GetInt(PrefKeys.MyPoints));
        Assert.Equal("40", s.Hud.CoinsLabel.Text);
        Assert.False(s.Hud.InfoBoxDrop.ActiveSelf);
        Assert.Equal(0, ShownCount(s.Drops));
        Assert.True(LevelScene.IconVisible(Assert.Single(s.Picks, p => p.ActiveSelf)));
        Assert.Equal(1, s.Jobs.DeliveriesCompleted);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(int.MaxValue - 100, int.MaxValue)]   // a bank near the limit stops at it instead of wrapping
    public void Driving_into_the_drop_off_and_sounding_the_horn_pays_the_bank_and_requests_one_interstitial(int atm, int atmAfter)
    {
        using var s = LevelScene.Start(new() { Prefs = p => p.SetInt(PrefKeys.ATM, atm) });
        s.Frames(1);
        s.DriveInto(s.Picks[3]);
        s.Tap("BtnHorn");
        s.Frames(1);
        // The pick-up alone requests no ad, so the one counted at the end belongs to the drop-off.
        Assert.Equal(0, s.InterstitialShows);

        s.DriveInto(s.Drops.Single(d => d.ActiveSelf));
        s.Tap("BtnHorn");
        s.Frames(1);

        Assert.Equal(atmAfter, s.Runtime.Prefs.GetInt(PrefKeys.ATM));
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Jobs.DeliveriesCompleted);
    }

    [Fact]
    public void One_horn_in_a_pick_up_and_a_drop_off_zone_at_once_completes_the_pick_up_first_and_ends_on_a_pick_up_point()
    {
        using var s = LevelScene.Start(new() { Drops = 1 });
        s.Frames(1);
        // A drop-off point left shown where the first pick-up point stands: the car arrives in both at once.
        s.Drops[0].Transform.Position = s.Picks[Game_Controller.FirstPickPoint].Transform.Position;
        s.Drops[0].SetActive(true);
        s.DriveInto(s.Picks[Game_Controller.FirstPickPoint]);
        Assert.True(s.Game.isTrigger && s.Game.isTriggerForDrop);

        s.Tap("BtnHorn");
        s.Frames(1);

        // One tap served both zones: 300 is paid, and a pick-up point is left open. Had the
        // drop-off gone first, the pick-up after it would have left a drop-off shown instead.
        Assert.Equal(300, s.Runtime.Prefs.GetInt(PrefKeys.ATM));
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, ShownCount(s.Picks));
        Assert.Equal(0, ShownCount(s.Drops));
    }

    [Fact]
    public void With_a_single_drop_off_point_every_pick_up_leads_there()
    {
        using var s = LevelScene.Start(new() { Drops = 1 });
        s.Frames(1);
        // Five rounds at 300 each give the 1500 checked below, with one ad for each drop-off.
        for (int i = 0; i < 5; i++)
        {
            s.DriveInto(s.Picks.Single(p => p.ActiveSelf));
            s.Tap("BtnHorn");
            s.Frames(1);
            Assert.True(s.Drops[0].ActiveSelf);
            s.DriveInto(s.Drops[0]);
            s.Tap("BtnHorn");
            s.Frames(1);
            // The third round opens the rate-us prompt, which holds the game still and would block
            // the rounds after it.
            s.DismissRateUs();
            s.DriveAway();
        }
        Assert.Equal(1500, s.Runtime.Prefs.GetInt(PrefKeys.ATM));
        Assert.Equal(5, s.InterstitialShows);
    }

    [Fact]
    public void A_pick_up_takes_the_hud_down_and_up_in_the_same_frame()
    {
        using var s = LevelScene.Start();
        s.World.Seconds(1f);
        s.DriveInto(s.Picks[3]);
        // Paused by hand, so that finding the audio running afterwards proves the HUD was brought
        // back up; otherwise it would have been running anyway.
        s.Runtime.Audio.Paused = true;
        s.Tap("BtnHorn");
        s.Frames(1);
        Assert.False(s.Runtime.Audio.Paused);
        Assert.True(s.Hud.Map.ActiveSelf);
        Assert.True(s.Hud.OnFootCanvas.ActiveSelf);
        // onetime is true while the HUD counts as hidden, so false means that the hiding was
        // undone.
        Assert.False(s.Level.onetime);
    }

    [Theory]
    [InlineData(3, "Paint3")]
    [InlineData(1, "Paint1")]
    [InlineData(0, "Paint2")]
    [InlineData(5, "Paint2")]
    public void The_chosen_car_is_painted_and_a_number_out_of_range_keeps_the_scene_paint(int car, string paint)
    {
        // Set before Start, because the test runs no frame of its own and the paint has to be on
        // when Start returns. The scene's car is built with paint 2, so "Paint2" for 0 and 5 means
        // it was left alone.
        GameManager.Instance.car = car;
        using var s = LevelScene.Start();
        Assert.All(s.Car.PaintedParts, p => Assert.Equal(paint, p.GetComponent<MeshRenderer>()!.Material.Name));
    }

    [Fact]
    public void The_service_station_puts_the_car_down_at_its_spot_tilted_about_z()
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        s.Jobs.setValuesForStation();
        Assert.Equal(Game_Controller.StationSpot, s.Car.Root.Transform.LocalPosition);
        Assert.Equal(Game_Controller.StationAngles.Z, s.Car.Root.Transform.EulerAngles.Z, 2);
    }
}
