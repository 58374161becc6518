/*
 * Calls the level's purchase, bank, rating and control operations and checks what they leave in
 * the preferences, the offers and the steering switches. Start writes the bank (ATM) and coin
 * (MyPoints) balances before the level loads, and Balances reads them back in that order. A refill
 * or a charity gift is paid whole from one balance, the bank before the coins, while cars are paid
 * from the coins alone. The rating tests count checks, first called directly and then through real
 * deliveries.
 */
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class PurchaseTests
{
    public PurchaseTests() => GameStatics.ResetAll();

    private static LevelScene Start(int atm, int coins)
    {
        var s = LevelScene.Start(new() { Prefs = p => { p.SetInt(PrefKeys.ATM, atm); p.SetInt(PrefKeys.MyPoints, coins); } });
        s.Frames(1);
        // Opens every offer, so a test can tell the one a purchase closes from those it must leave
        // open.
        foreach (var t in s.Hud.Templates) t.SetActive(true);
        return s;
    }

    private static (int Atm, int Coins) Balances(LevelScene s) => (s.Runtime.Prefs.GetInt(PrefKeys.ATM), s.Runtime.Prefs.GetInt(PrefKeys.MyPoints));

    /// <summary>
    /// The price is never split. With 60 in the bank and 500 coins the bank falls short, so the
    /// coins pay all 100 and the bank keeps its 60; with 99 and 99 the sum would do, but neither
    /// balance covers it alone and nothing is bought. The last case pins the edge: exactly 100 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(150, 20, 50, 20, true)]
    [InlineData(60, 500, 60, 400, true)]
    [InlineData(99, 99, 99, 99, false)]
    [InlineData(100, 0, 0, 0, true)]
    public void A_refill_takes_100_whole_from_the_bank_first_then_the_coins(int atm, int coins, int atmAfter, int coinsAfter, bool refilled)
    {
        using var s = Start(atm, coins);
        // A level that is neither empty nor full, so a refused refill shows as an unchanged 0.3.
        s.Hud.FuelImage.FillAmount = 0.3f;

        s.Level.btnFuelRefil();

        Assert.Equal((atmAfter, coinsAfter), Balances(s));
        Assert.Equal(refilled ? 1f : 0.3f, s.Hud.FuelImage.FillAmount);
        Assert.Equal(!refilled, s.Hud.Templates[GamePlayScript.Offer.FuelRefill].ActiveSelf);
        Assert.True(s.Hud.Templates[GamePlayScript.Offer.Charity].ActiveSelf);
    }

    [Fact]
    public void Charity_charges_50_from_whichever_balance_covers_it_and_closes_only_its_offer()
    {
        using var s = Start(60, 500);
        // The refill needs 100, which the 60 in the bank cannot pay, so the coins go from 500 to
        // 400. Charity needs only 50, so the same bank pays it and drops to 10.
        s.Level.btnFuelRefil();
        s.Level.btnCharity();
        Assert.Equal((10, 400), Balances(s));
        Assert.False(s.Hud.Templates[GamePlayScript.Offer.Charity].ActiveSelf);

        using var t = Start(99, 99);
        t.Level.btnCharity();
        Assert.Equal((49, 99), Balances(t));

        // 49 and 10 make 59 together, more than the price, but neither reaches 50 alone: nothing
        // is charged and the offer stays open.
        using var u = Start(49, 10);
        u.Level.btnCharity();
        Assert.Equal((49, 10), Balances(u));
        Assert.True(u.Hud.Templates[GamePlayScript.Offer.Charity].ActiveSelf);
    }

    /// <summary>
    /// The cases sit on the edges of the prices: 1199 coins buy nothing while 1200 buy car 2 and
    /// leave 0. A refused purchase must leave both the coins and the owned mark as they were.
    /// </summary>
    [Theory]
    [InlineData(2, 1199, 1199, 0)]
    [InlineData(2, 1200, 0, 1)]
    [InlineData(3, 2500, 500, 1)]
    [InlineData(4, 2999, 2999, 0)]
    [InlineData(1, 5, 4, 1)]       // car 1 is owned from the start, but a button for it charges its price of 1
    [InlineData(7, 5, 5, 0)]       // a number that is no car buys nothing and marks nothing owned
    [InlineData(0, 5, 5, 0)]
    [InlineData(-3, 5, 5, 0)]
    public void Buying_a_car_costs_its_price_in_coins(int car, int coins, int coinsAfter, int owned)
    {
        // The bank holds 10000, more than any purchase tried here takes, so a car refused for lack
        // of coins shows that the bank is not drawn on.
        using var s = Start(10000, coins);
        s.Level.btnBuy(car);
        Assert.Equal(coinsAfter, s.Runtime.Prefs.GetInt(PrefKeys.MyPoints));
        Assert.Equal(owned, s.Runtime.Prefs.GetInt("Car" + car));
        Assert.Equal(10000, s.Runtime.Prefs.GetInt(PrefKeys.ATM));
    }

    [Fact]
    public void Buying_an_owned_car_again_charges_again()
    {
        // Twice the 1200 that car 2 costs: a balance of 0 at the end means both calls charged.
        using var s = Start(0, 2400);
        s.Level.btnBuy(2);
        s.Level.btnBuy(2);
        Assert.Equal(0, s.Runtime.Prefs.GetInt(PrefKeys.MyPoints));
    }

    /// <summary>
    /// The coins can take int.MaxValue less what they hold, and the smaller of that room and the
    /// bank is moved. With 100 of room and 500 in the bank, 100 moves and 400 stays; a plain sum
    /// would overflow. With the coins already full, nothing moves.
    /// </summary>
    [Theory]
    [InlineData(0, 70, 0, 70)]
    [InlineData(900, 70, 0, 970)]
    [InlineData(500, int.MaxValue - 100, 400, int.MaxValue)]   // only what fits moves; the rest stays in the bank
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void A_withdrawal_moves_the_bank_into_the_coins_as_far_as_they_hold(int atm, int coins, int atmAfter, int coinsAfter)
    {
        using var s = Start(atm, coins);
        s.Level.btnWithdrawl();
        Assert.Equal((atmAfter, coinsAfter), Balances(s));
        Assert.True(s.Hud.AtmPanel.ActiveSelf);
    }

    [Fact]
    public void Getting_in_hides_every_offer()
    {
        using var s = Start(0, 0);
        s.Level.templatesFalse();
        Assert.All(s.Hud.Templates, t => Assert.False(t.ActiveSelf));
    }

    [Fact]
    public void The_rate_us_prompt_comes_on_every_third_check_until_the_player_rates()
    {
        using var s = Start(0, 0);
        var shownOn = new List<int>();
        for (int check = 1; check <= 9; check++)
        {
            s.Level.CheckForRateUs();
            // BtnNo closes the prompt without recording a rating, so the count goes on to the next
            // third check. Left open, the popup would be noted again on the fourth.
            if (s.Shown(GamePlayScript.Popup.RateUs)) { shownOn.Add(check); s.Level.BtnNo(); }
        }
        Assert.Equal([3, 6, 9], shownOn);

        // Three more checks after the ninth bring the prompt up again, this time to be accepted.
        s.Level.CheckForRateUs();
        s.Level.CheckForRateUs();
        s.Level.CheckForRateUs();
        s.Level.BtnRateUs();
        Assert.False(s.Shown(GamePlayScript.Popup.RateUs));
        Assert.Equal(1, s.Runtime.Prefs.GetInt(PrefKeys.Rate));
        Assert.Empty(s.Runtime.App.OpenedUrls);

        // Six checks would bring two prompts to a player who has not rated; the stored rating
        // keeps them away.
        for (int i = 0; i < 6; i++) s.Level.CheckForRateUs();
        Assert.False(s.Shown(GamePlayScript.Popup.RateUs));
        Assert.Equal(0, s.Game.CountForRateUs);
    }

    [Fact]
    public void Each_delivery_counts_one_rate_us_check()
    {
        using var s = Start(0, 0);
        for (int i = 0; i < 3; i++)
        {
            // Runs before each delivery, so the prompt must still be absent after the first and
            // the second, and may come only with the third.
            Assert.False(s.Shown(GamePlayScript.Popup.RateUs));
            // Single throws unless exactly one point is active, so each round also checks that one
            // pick-up, then one drop, is on offer at a time.
            s.DriveInto(s.Picks.Single(p => p.ActiveSelf));
            s.Tap("BtnHorn");
            s.Frames(1);
            s.DriveInto(s.Drops.Single(d => d.ActiveSelf));
            s.Tap("BtnHorn");
            s.Frames(1);
            s.DriveAway();
        }
        Assert.Equal(3, s.Jobs.DeliveriesCompleted);
        Assert.True(s.Shown(GamePlayScript.Popup.RateUs));
    }

    [Theory]
    [InlineData("btnSteering", "Steeron", "LRoff", "Tiltoff", true, false)]
    [InlineData("btnLeftRight", "Steeroff", "LRon", "Tiltoff", false, false)]
    [InlineData("btnTilt", "Steeroff", "LRoff", "Tilton", false, true)]
    public void A_control_mode_sets_the_three_option_frames_and_the_kit_switches(string op, string wheel, string leftRight, string tilt, bool wheelOn, bool tiltOn)
    {
        using var s = Start(0, 0);
        var steering = SteeringSettings.For(s.Runtime);
        // Both switches start opposite to the expected result, so the operation has to write each
        // of them; one it left alone would fail.
        steering.SteeringWheel = !wheelOn;
        steering.Tilt = !tiltOn;

        // Looks the operation up by its name on the level, so renaming one of these methods breaks
        // the test at run time and not at compile time.
        s.Runtime.Operations.Resolve(s.Level, op)();

        Assert.Equal([wheel, leftRight, tilt], s.Hud.Controls.Select(c => c.GetComponent<UiSprite>()!.FrameName));
        Assert.Equal(wheelOn, steering.SteeringWheel);
        Assert.Equal(tiltOn, steering.Tilt);
    }

    [Fact]
    public void The_number_keys_choose_the_control_modes_while_driving()
    {
        using var s = Start(0, 0);
        s.Game.isInCar = true;
        s.Frames(1);
        var steering = SteeringSettings.For(s.Runtime);
        // Tilt is chosen first so that the wheel chosen next has something to switch off: the
        // modes exclude each other.
        s.Press(Key.D3);
        Assert.True(steering.Tilt);
        s.Press(Key.D1);
        Assert.True(steering.SteeringWheel);
        Assert.False(steering.Tilt);
    }
}
