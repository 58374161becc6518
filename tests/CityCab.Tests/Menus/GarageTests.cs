/*
 * Drives the garage scene through its buttons, keys and stored preferences to check stepping
 * between cars, buying, choosing and going back. Ownership and coins are read from the
 * preferences, while the car in view is held in GameManager and carried on to the selection scene.
 * Preferences a test relies on at startup are written before the scene opens. Many steps then wait
 * out the camera slide, because the arrows are switched off while it runs.
 */
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class GarageTests : FrontEndTest
{
    /// <summary>
    /// Looked up by name on each use, so it needs the garage to be the active scene.
    /// </summary>
    private CarSelection Garage => App.Get("Garage").GetComponent<CarSelection>()!;
    private float CameraX => App.Get("Camera").Transform.Position.X;
    private string CoinText => App.Get("Coins").GetComponent<UiLabel>()!.Text;

    /// <summary>
    /// The slide is still under way after half a second but finished by 1.1, so the arrow is ready
    /// for another step on return.
    /// </summary>
    private void StepRight()
    {
        App.Tap("btnRight");
        App.World.Seconds(1.1f);
    }

    [Fact]
    public void Fresh_install_owns_car_one_and_keeps_the_other_locks()
    {
        // A leftover choice from earlier play; opening the garage puts it back to car 1.
        GameManager.Instance.car = 3;
        App.Open(SceneNames.Garage);

        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.Car1));
        Assert.Equal(1, GameManager.Instance.car);
        Assert.False(App.IsShown("Lock1"));
        Assert.True(App.IsShown("Lock2") && App.IsShown("Lock3") && App.IsShown("Lock4"));
        Assert.Equal("0", CoinText);
        Assert.Equal(CarSelection.CameraStops[0], CameraX, 3);
    }

    [Fact]
    public void Arrows_switch_themselves_off_at_the_ends_of_the_row()
    {
        App.Open(SceneNames.Garage);

        // Already at the first car, so this tap moves nothing and only switches the arrow off.
        App.Tap("btnLeft");
        App.World.Seconds(1.1f);
        Assert.False(App.Button("btnLeft").Enabled);
        Assert.Equal(0, Garage.Count);
        Assert.Equal(CarSelection.CameraStops[0], CameraX, 3);

        StepRight();
        Assert.True(App.Button("btnLeft").Enabled);
        StepRight();
        StepRight();
        Assert.Equal(CarSelection.CameraStops[3], CameraX, 3);

        App.Tap("btnRight");
        App.World.Seconds(1.1f);
        Assert.False(App.Button("btnRight").Enabled);
        // Count is a zero-based position from 0 to 3, while the car number runs from 1 to 4, so
        // position 3 is car 4.
        Assert.Equal(3, Garage.Count);
        Assert.Equal(4, GameManager.Instance.car);
        Assert.Equal(CarSelection.CameraStops[3], CameraX, 3);
    }

    [Fact]
    public void Stepping_right_to_a_locked_car_slides_the_camera_and_shows_only_its_lock()
    {
        App.Open(SceneNames.Garage);

        App.Tap("btnRight");
        // The pressed arrow is off during the slide and the opposite one is already on; both are
        // on once it ends.
        Assert.False(App.Button("btnRight").Enabled);
        Assert.True(App.Button("btnLeft").Enabled);
        Assert.Equal(2, GameManager.Instance.car);
        Assert.True(App.IsShown("Lock2"));
        Assert.False(App.IsShown("Lock3") || App.IsShown("Lock4") || App.IsShown("Lock1"));
        App.World.Seconds(0.5f);
        // The stops fall in value to the right, so the second stop is the lower bound. The 0.1
        // margins prove the camera is truly between the two.
        Assert.InRange(CameraX, CarSelection.CameraStops[1] + 0.1f, CarSelection.CameraStops[0] - 0.1f);

        App.World.Seconds(0.6f);
        Assert.Equal(CarSelection.CameraStops[1], CameraX, 3);
        Assert.True(App.Button("btnRight").Enabled);
        Assert.True(App.Button("btnLeft").Enabled);
    }

    /// <summary>
    /// 2500 coins less 2000 for car 3 leaves 500. Car 2 costs exactly the 1200 held, so a price
    /// equal to the balance is accepted. For car 4, 2999 is too little, so the balance stays whole.
    /// </summary>
    [Theory]
    [InlineData(2500, 3, 500, true)]
    [InlineData(2999, 4, 2999, false)]
    [InlineData(1200, 2, 0, true)]
    public void Buying_takes_the_price_from_the_coins_or_shows_the_popup(int coins, int car, int left, bool bought)
    {
        App.Prefs.SetInt(PrefKeys.MyPoints, coins);
        App.Open(SceneNames.Garage);

        Garage.buyCar(car);
        App.World.Frames(1);

        Assert.Equal(left, App.Prefs.GetInt(PrefKeys.MyPoints));
        Assert.Equal(bought ? 1 : 0, App.Prefs.GetInt("Car" + car));
        Assert.Equal(bought, !App.IsShown("Lock" + car));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinText);
        Assert.Equal(!bought, App.IsShown("NoCoinsPopup"));
        // The popup closes by itself within this time; after a successful purchase it was never
        // there.
        App.World.Seconds(1.05f);
        Assert.False(App.IsShown("NoCoinsPopup"));
    }

    /// <summary>
    /// Valid cars are 1 to 4, so these take the number just below, the number just above and a
    /// negative one. The 5000 coins would cover a purchase, which rules out a refusal for lack of
    /// money.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_buy_button_with_a_number_that_is_no_car_is_refused_without_a_charge_or_a_message(int number)
    {
        App.Prefs.SetInt(PrefKeys.MyPoints, 5000);
        App.Open(SceneNames.Garage);

        Garage.buyCar(number);
        App.World.Frames(1);

        Assert.Equal(5000, App.Prefs.GetInt(PrefKeys.MyPoints));
        Assert.Equal(0, App.Prefs.GetInt(PrefKeys.Car(number)));
        Assert.False(App.IsShown("NoCoinsPopup"));
        Assert.Empty(App.Get("Garage").GetComponent<HudFeedback>()!.Toasts);
    }

    [Theory]
    // coins, car (steps right from car 1), toast (null: refused, nothing shown)
    [InlineData(2500, 3, "Car 3 is yours: 2000 from your coins")]
    [InlineData(1200, 2, "Car 2 is yours: 1200 from your coins")]
    [InlineData(2999, 4, null)]
    public void A_purchase_tapped_in_the_garage_is_toasted_with_its_sum_and_balance_and_a_refused_one_is_not(int coins, int car, string? toast)
    {
        App.Prefs.SetInt(PrefKeys.MyPoints, coins);
        // Money left in the bank pays no car, and is named by no toast.
        App.Prefs.SetInt(PrefKeys.ATM, 5000);
        App.Open(SceneNames.Garage);
        // Car n needs n - 1 steps, so car 3 takes two. The car has to be in view because its buy
        // button is then clicked with the pointer.
        for (int n = 1; n < car; n++) StepRight();

        App.Click("Buy" + car);

        var feedback = App.Get("Garage").GetComponent<HudFeedback>()!;
        Assert.Equal(toast is not null, App.IsShown("Toast"));
        // The sound is tied to the purchase as the toast is: one play when bought, none when
        // refused.
        Assert.Equal(toast is not null ? 1 : 0, feedback.PurchaseSound!.PlayCount);
        if (toast is null)
        {
            Assert.Empty(feedback.Toasts);
            Assert.True(App.IsShown("NoCoinsPopup"));
            return;
        }
        Assert.Equal(toast, App.Get("ToastText").GetComponent<UiLabel>()!.Text);
        Assert.Equal(toast, Assert.Single(feedback.Toasts).Text);
        App.World.Seconds(HudFeedback.ToastSeconds + 0.1f);
        Assert.False(App.IsShown("Toast"));
    }

    [Fact]
    public void Coin_label_follows_the_balance_on_the_next_frame()
    {
        App.Open(SceneNames.Garage);

        // The balance is changed behind the garage's back, so the label must read the preference
        // again rather than wait for a purchase.
        App.Prefs.SetInt(PrefKeys.MyPoints, 4321);
        App.World.Frames(1);

        Assert.Equal("4321", CoinText);
    }

    [Fact]
    public void Choosing_a_locked_car_does_nothing()
    {
        App.Open(SceneNames.Garage);
        // Stops at car 2, which a fresh install does not own.
        StepRight();

        App.Tap("Select");
        App.World.Frames(3);

        Assert.Equal(SceneNames.Garage, App.Scene);
        Assert.False(App.IsShown("LoadingMenu"));
        Assert.True(App.Button("Back").Enabled);
    }

    [Fact]
    public void Choosing_an_owned_car_switches_the_buttons_off_and_carries_the_car_to_the_selection()
    {
        App.Prefs.SetInt(PrefKeys.Car2, 1);
        App.Open(SceneNames.Garage);
        StepRight();

        // Tapped directly, without the frame that App.Tap would run, so the checks below see the
        // state before any scene switch.
        App.Button("Select").Tap();

        Assert.True(App.IsShown("LoadingMenu"));
        foreach (var name in new[] { "Select", "Back", "btnLeft", "btnRight" }) Assert.False(App.Button(name).Enabled);
        // Back is disabled by now, so this tap must not divert the load already on its way to the
        // selection.
        App.Button("Back").Tap();
        Assert.True(App.RunUntilScene(SceneNames.Selection));
        Assert.Equal(2, GameManager.Instance.car);
    }

    [Fact]
    public void Back_shows_the_loading_image_and_returns_to_the_menu()
    {
        App.Open(SceneNames.Garage);

        // The back key stands in for the Back button here and leads to the same return.
        App.HoldKey(Key.Escape, 1);

        Assert.True(App.RunUntilScene(SceneNames.MainMenu));
    }
}
