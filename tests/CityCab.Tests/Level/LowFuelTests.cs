/*
 * Runs a level with the fuel gauge and the guidance until the tank is a quarter full, then checks
 * the warning, the goal the guidance picks and the offers that follow. Start seats the player in
 * the taxi with chosen balances and stations, and ToLowSeconds of game time then brings the fuel
 * under the warning level. From there the tests branch on where the car stands and whether the
 * balances cover a refill: if they do, the station's offer fills the tank, otherwise a rewarded
 * video is offered.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class LowFuelTests
{
    public LowFuelTests() => GameStatics.ResetAll();

    /// <summary>
    /// Seen from the origin, where Start puts the car, Near is about 22 m off and Far 90 m, so the
    /// nearest station is never in doubt.
    /// </summary>
    private static readonly Dictionary<string, Vector3> Stations = new() { ["Far"] = new(-90f, 1f, 0), ["Near"] = new(20f, 1f, -10f) };

    // Game time from a full tank to a quarter, sitting in the car, with a little to spare.
    private static readonly float ToLowSeconds = (1f - fuelHandler.LowLevel) / fuelHandler.DrainPerStep / fuelHandler.StepsPerSecond + 0.5f;

    /// <summary>A level with the fuel gauge and the guidance, the player sat in the taxi (Q, then F).</summary>
    private static LevelScene Start(int coins = 0, int bank = 0, Dictionary<string, Vector3>? stations = null)
    {
        // The balances go into the preferences as part of the level's options, so they are in
        // place before the player sits down and the fuel starts to drain.
        var s = LevelScene.Start(new()
        {
            Fuel = true,
            Guidance = true,
            FuelStations = stations ?? Stations,
            Prefs = p => { p.SetInt(PrefKeys.MyPoints, coins); p.SetInt(PrefKeys.ATM, bank); },
        });
        // A fixed position makes the distances to the stations known; the tests that compare a
        // station with a fare depend on it.
        s.Car.Root.Transform.Position = new Vector3(0, 0.5f, 0);
        s.Frames(1);
        // Any key puts away the controls card of a first start.
        s.Press(Key.Space);
        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
        s.Frames(1);
        return s;
    }

    private static string GoalText(LevelScene s) => s.Hud.Guidance.GoalLine.Text;
    private static string[] Toasts(LevelScene s) => s.Controller<HudFeedback>().Toasts.Select(t => t.Text).ToArray();

    [Fact]
    public void A_quarter_tank_warns_once_flashes_the_gauge_and_leads_to_the_nearest_station_until_a_refill()
    {
        using var s = Start(bank: 150);
        var warning = s.Controller<LowFuelWarning>();
        var full = s.Hud.FuelImage.Color;
        // ToLowSeconds overshoots the quarter by half a second, so this stops about 1.5 s short of
        // it and the 2 s below carry the fuel across.
        s.World.Seconds(ToLowSeconds - 2f);
        Assert.Equal(GoalKind.PickUp, s.Guide!.Kind);
        Assert.DoesNotContain(LowFuelWarning.WarningText, Toasts(s));

        s.World.Seconds(2f);
        Assert.Equal([LowFuelWarning.WarningText], Toasts(s));
        Assert.Equal(1, warning.Sound!.PlayCount);
        Assert.Equal(GoalKind.Fuel, s.Guide.Kind);
        Assert.Equal("FuelStation_Near", s.Guide.Goal!.Name);
        s.Frames(6);
        // The pattern wants a distance ending in 0 with at least one digit before it, so the
        // metres must be shown in tens, as in "20 m".
        Assert.Matches(@"^Low fuel: fuel station — \d+0 m$", GoalText(s));
        // A set keeps each colour once: exactly two after 60 frames means the gauge switches
        // between two colours, where a gradual fade would leave many more.
        var colours = new HashSet<Color>();
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            colours.Add(s.Hud.FuelImage.Color);
        }
        Assert.Equal(2, colours.Count);
        // The balances pay for a refill: no video is offered.
        Assert.False(s.Hud.Guidance.VideoOffer.ActiveSelf);

        // At the station: the refill offer, paid from the bank.
        var offer = s.Hud.Templates[GamePlayScript.Offer.FuelRefill];
        // Showing the offer by hand stands for arriving at the station, so the car need not be
        // driven there.
        offer.SetActive(true);
        s.Frames(1);
        offer.FindChild("BtnAccept")!.GetComponent<UiButton>()!.Tap();
        s.Frames(2);
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount, 3);
        Assert.Equal(full, s.Hud.FuelImage.Color);
        Assert.Equal(GoalKind.PickUp, s.Guide.Kind);
        Assert.StartsWith("Pick up at ", GoalText(s));
        // Still one play: neither the time spent low nor the refill sounded the warning a second
        // time.
        Assert.Equal(1, warning.Sound.PlayCount);
    }

    [Fact]
    public void In_the_fare_zone_the_fare_stays_the_goal_and_the_station_comes_back_after_the_horn()
    {
        using var s = Start(bank: 150);
        s.World.Seconds(ToLowSeconds);
        Assert.Equal(GoalKind.Fuel, s.Guide!.Kind);

        // The tank is still low here, yet standing in the pick-up zone puts the fare before the
        // station. The horn below deals with the fare, and with the fuel unchanged the station
        // becomes the goal again.
        s.DriveInto(s.Picks[Game_Controller.FirstPickPoint]);
        s.Frames(1);
        Assert.Equal(GoalKind.PickUp, s.Guide.Kind);
        s.Tap("BtnHorn");
        s.Frames(2);
        Assert.Equal(GoalKind.Fuel, s.Guide.Kind);
    }

    [Fact]
    public void A_fare_nearer_than_any_station_stays_the_goal_until_the_station_is_clearly_nearer()
    {
        // With Near left out, the only station is 90 m from the start, farther than the fare, so
        // the warning comes without a change of goal.
        using var s = Start(bank: 150, stations: new() { ["Far"] = new(-90f, 1f, 0) });
        s.World.Seconds(ToLowSeconds);
        Assert.Contains(LowFuelWarning.WarningText, Toasts(s));
        Assert.Equal(GoalKind.PickUp, s.Guide!.Kind);

        // Driven off towards the station: once it is clearly the nearer, the route leads there, and stays.
        s.Car.Root.Transform.Position = new Vector3(-40f, 0.5f, 0);
        s.Frames(2);
        Assert.Equal(GoalKind.Fuel, s.Guide.Kind);
        // From x = -40 the station was 50 m away; from here it is about 71 m. The goal must not
        // flip back as the station's lead shrinks, or the route would waver between the two while
        // driving.
        s.Car.Root.Transform.Position = new Vector3(-20f, 0.5f, 10f);
        s.Frames(2);
        Assert.Equal(GoalKind.Fuel, s.Guide.Kind);
    }

    [Theory]
    [InlineData(true, "Tank filled: thanks for watching")]
    [InlineData(false, "No video available right now")]
    public void With_nothing_to_pay_a_refill_a_video_is_offered_for_a_full_tank(bool videoReady, string toast)
    {
        using var s = Start();
        // The last rewarded ad in the list is the current one. Without its loaded event no video
        // is ready, which is the case that ends in the "No video" toast.
        if (videoReady) s.Ads.Rewarded[^1].RaiseLoaded();
        s.World.Seconds(ToLowSeconds);
        var video = s.Hud.Guidance.VideoOffer;
        Assert.True(video.ActiveSelf);
        // Kept for the case without a video: the fuel may have drained a little further by then,
        // but must not have risen.
        float low = s.Hud.FuelImage.FillAmount;

        s.Press(Key.V);
        if (videoReady)
        {
            Assert.Contains(s.Ads.Calls, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
            // Showing the video is not enough; the tank is filled in answer to the earned event,
            // which the test has to raise itself.
            s.Ads.Rewarded[^1].RaiseEarned();
        }
        s.Frames(2);

        Assert.Equal(toast, Toasts(s)[^1]);
        if (videoReady)
        {
            Assert.Equal(1f, s.Hud.FuelImage.FillAmount, 3);
            Assert.False(video.ActiveSelf);
            Assert.Equal(GoalKind.PickUp, s.Guide!.Kind);
        }
        else
        {
            Assert.True(s.Hud.FuelImage.FillAmount <= low);
            Assert.Equal(GoalKind.Fuel, s.Guide!.Kind);
        }
        // Nothing was paid for it.
        Assert.Equal(0, new Wallet(s.Runtime.Prefs).Coins + new Wallet(s.Runtime.Prefs).Bank);
    }

    [Fact]
    public void At_the_station_with_nothing_to_pay_the_video_offer_takes_the_refill_offers_place()
    {
        using var s = Start();
        s.World.Seconds(ToLowSeconds);
        // The offer that came with the warning is closed first, so that the one seen below can
        // only have been brought back by the station.
        s.Tap("BtnCloseVideo");
        Assert.False(s.Hud.Guidance.VideoOffer.ActiveSelf);

        // With both balances at zero the refill offer could not be accepted, so a frame after it
        // opens it is hidden and the video offer stands in its place.
        var offer = s.Hud.Templates[GamePlayScript.Offer.FuelRefill];
        offer.SetActive(true);
        s.Frames(1);
        Assert.False(offer.ActiveSelf);
        Assert.True(s.Hud.Guidance.VideoOffer.ActiveSelf);

        // A fare's pay covers a refill: the video offer goes.
        s.Runtime.Prefs.SetInt(PrefKeys.ATM, Wallet.DeliveryPay);
        s.Frames(1);
        Assert.False(s.Hud.Guidance.VideoOffer.ActiveSelf);
    }
}
