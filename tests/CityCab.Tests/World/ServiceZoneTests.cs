/*
 * Exercises the zones a body can stand in: fuel, ATM, charity, showroom stands and the service
 * station. Each test builds its zone through Load, which makes it a trigger and runs a frame, then
 * calls Stay and Leave with a tagged body and reads panels, the latch `once` and the stored
 * balances. Money and car ownership live in Prefs, which tests set before the zone reads them. The
 * station tests also need the fade, the car and the job controller that Station sets up.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Storage;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others that touch the same
/// game statics, such as Game_Controller.Static, which Station assigns.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ServiceZoneTests : GameTest
{
    private PreferenceStore Prefs => Run.Runtime.Prefs;

    private T Load<T>(Func<Runtime, T> build) where T : Component
    {
        T zone = null!;
        Run.Load(rt =>
        {
            zone = build(rt);
            // The collider is added here so the build functions need only supply the zone
            // component itself.
            zone.Entity.AddComponent<BoxCollider>().IsTrigger = true;
        });
        // One frame lets the new components start before a test uses them, and the ATM test relies
        // on it to find the label already filled.
        Run.Frames(1);
        return zone;
    }

    private static Entity Hidden(Runtime rt, string name)
    {
        // Panels start inactive, so an active one later can only have been opened by the zone.
        var e = new Entity(rt, name);
        e.SetActive(false);
        return e;
    }

    [Theory]
    [InlineData("fuel", Tags.Player, true)]
    [InlineData("fuel", Tags.Human, true)]
    [InlineData("fuel", "Car", false)]
    [InlineData("atm", Tags.Player, false)]
    [InlineData("atm", Tags.Human, true)]
    [InlineData("charity", Tags.Player, false)]
    [InlineData("charity", Tags.Human, true)]
    public void A_panel_zone_opens_only_for_its_tags(string kind, string tag, bool opens)
    {
        Entity panel = null!;
        // The type argument is written out because the three arms create different components, and
        // the test needs only their common base.
        var zone = Load<OccupancyZone>(rt =>
        {
            panel = Hidden(rt, "Panel");
            var e = new Entity(rt, "Zone");
            return kind switch
            {
                "fuel" => e.AddComponent(new gasStationFilling { infoBox = panel }),
                "atm" => e.AddComponent(new ATMCheckIn { infoBox = panel, infoText = new Entity(rt, "AtmText").AddComponent<UiLabel>() }),
                _ => e.AddComponent(new charityScript { infoBox = panel }),
            };
        });
        var body = Bodies.Tagged(Run.Runtime, tag);

        zone.Stay(body);
        Assert.Equal(opens, panel.ActiveSelf);
        Assert.Equal(opens, zone.once);

        // Leave is also called for bodies that opened nothing, and in that case the panel and
        // latch must simply stay off.
        zone.Leave(body);
        Assert.False(panel.ActiveSelf);
        Assert.False(zone.once);
    }

    [Fact]
    public void The_atm_label_follows_the_balance_every_frame_while_its_panel_is_hidden()
    {
        UiLabel label = null!;
        Entity panel = null!;
        Prefs.SetInt(PrefKeys.ATM, 300);
        Load(rt =>
        {
            panel = Hidden(rt, "Panel");
            label = new Entity(rt, "AtmText").AddComponent<UiLabel>();
            return new Entity(rt, "Atm").AddComponent(new ATMCheckIn { infoBox = panel, infoText = label });
        });
        // The label already shows the balance after the single frame run by Load, with no body
        // having entered the zone.
        Assert.Equal("300", label.Text);

        Prefs.SetInt(PrefKeys.ATM, 1234567);
        Run.Frames(1);
        // Seven digits check that the number is written plainly, without group separators.
        Assert.Equal("1234567", label.Text);

        Prefs.SetInt(PrefKeys.ATM, 0);
        Run.Frames(1);
        Assert.Equal("0", label.Text);
        Assert.False(panel.ActiveSelf);
    }

    private (showroomCheck Stand, Entity[] Panels) Showroom(showroomCheck.carType car)
    {
        Entity[] panels = null!;
        var stand = Load(rt =>
        {
            // Order matters here: entries 0 to 2 are the offers for Car2, Car3 and Car4, and entry
            // 3 is the panel shared by cars already owned.
            panels = [Hidden(rt, "Offer2"), Hidden(rt, "Offer3"), Hidden(rt, "Offer4"), Hidden(rt, "Owned")];
            return new Entity(rt, "Stand").AddComponent(new showroomCheck { car = car, infoBox = panels });
        });
        return (stand, panels);
    }

    /// <summary>
    /// Comparing all four flags at once catches a wrong panel being open as well as the right one
    /// being shut.
    /// </summary>
    private static bool[] Shown(Entity[] panels) => Array.ConvertAll(panels, p => p.ActiveSelf);

    [Theory]
    [InlineData(showroomCheck.carType.car1, PrefKeys.Car2, 0)]
    [InlineData(showroomCheck.carType.car2, PrefKeys.Car3, 1)]
    [InlineData(showroomCheck.carType.car3, PrefKeys.Car4, 2)]
    public void A_stand_offers_its_car_until_it_is_owned(showroomCheck.carType car, string key, int offer)
    {
        var (stand, panels) = Showroom(car);
        var walker = Bodies.Tagged(Run.Runtime, Tags.Human);

        // The car's own tag must not open a stand, so this check comes before the walker's visit.
        stand.Stay(Bodies.Tagged(Run.Runtime, Tags.Player));
        Assert.DoesNotContain(true, Shown(panels));

        stand.Stay(walker);
        var expected = new bool[4];
        expected[offer] = true;
        Assert.Equal(expected, Shown(panels));

        // Bought during the visit: leaving still hides the offer shown on entry.
        Prefs.SetInt(key, 1);
        stand.Leave(walker);
        Assert.DoesNotContain(true, Shown(panels));

        // The stand reads ownership on entry, so with the key now set to 1 this second visit opens
        // entry 3 instead of the offer.
        stand.Stay(walker);
        Assert.Equal([false, false, false, true], Shown(panels));
        stand.Leave(walker);
        Assert.DoesNotContain(true, Shown(panels));
    }

    [Fact]
    public void A_stand_with_an_unknown_car_shows_nothing_and_stays_latched_until_the_walker_leaves()
    {
        // The value 5 matches no stand, so no panel is chosen, yet the visit is still latched.
        var (stand, panels) = Showroom((showroomCheck.carType)5);
        var walker = Bodies.Tagged(Run.Runtime, Tags.Human);

        stand.Stay(walker);
        Assert.True(stand.once);
        Assert.DoesNotContain(true, Shown(panels));

        // Leaving under the Player tag must not release a latch that a Human body set.
        stand.Leave(Bodies.Tagged(Run.Runtime, Tags.Player));
        Assert.True(stand.once);
        stand.Leave(walker);
        Assert.False(stand.once);
    }

    private (serviceStation Station, Entity Cover) Station()
    {
        Entity cover = null!;
        var station = Load(rt =>
        {
            // The cover starts hidden, so finding it active later is proof that a service began.
            cover = Hidden(rt, "FadeImage");
            cover.AddComponent<UiScreenImage>();
            new Entity(rt, "Fade").AddComponent(new fade_script { fadeImg = cover });
            // Tests find this car again by its name, Player_Car, to put dents on it and count
            // them.
            new Entity(rt, "Player_Car") { Tag = Tags.Player }.AddComponent<CarDents>();
            _ = new Entity(rt, "FPSController") { Tag = Tags.Human };
            Game_Controller.Static = new Entity(rt, "Jobs").AddComponent<Game_Controller>();
            return new Entity(rt, "Service").AddComponent<serviceStation>();
        });
        return (station, cover);
    }

    /// <summary>Keeps a body inside the zone: the physics step reports it there every frame.</summary>
    private void StayFor(Component zone, Collider body, float seconds)
    {
        zone.Stay(body);
        // Rounding before the cast keeps a quotient such as 59.9999 from losing a frame through
        // truncation.
        Run.Frames((int)MathF.Round(seconds / TestWorld.Frame) - 1);
    }

    /// <summary>
    /// The ATM pays first when it can, as in 100 and 100 leaving 0 and 100. Coins pay only when the
    /// ATM falls short, as in 99 and 250 leaving 99 and 150. The two are not pooled, so 99 and 99
    /// buy nothing although they add up to 198.
    /// </summary>
    [Theory]
    [InlineData(150, 40, 50, 40)]
    [InlineData(99, 250, 99, 150)]
    [InlineData(100, 100, 0, 100)]
    [InlineData(99, 99, 99, 99)]
    public void A_service_takes_100_from_one_balance(int atm, int coins, int atmAfter, int coinsAfter)
    {
        Prefs.SetInt(PrefKeys.ATM, atm);
        Prefs.SetInt(PrefKeys.MyPoints, coins);
        var (station, cover) = Station();

        station.Stay(Bodies.Tagged(Run.Runtime, Tags.Human));

        Assert.Equal(atmAfter, Prefs.GetInt(PrefKeys.ATM));
        Assert.Equal(coinsAfter, Prefs.GetInt(PrefKeys.MyPoints));
        // Either balance reaching 100 is enough, and the latch and the fade must both agree with
        // the payment.
        bool served = atm >= 100 || coins >= 100;
        Assert.Equal(served, station.once);
        Assert.Equal(served, cover.ActiveSelf);
    }

    [Fact]
    public void The_car_alone_gets_no_service()
    {
        Prefs.SetInt(PrefKeys.ATM, 500);
        var (station, cover) = Station();

        // A full second inside gives a wrongly accepted car time to be charged.
        StayFor(station, Bodies.Tagged(Run.Runtime, Tags.Player), 1f);

        Assert.Equal(500, Prefs.GetInt(PrefKeys.ATM));
        Assert.False(cover.ActiveSelf);
    }

    [Fact]
    public void Standing_in_the_station_charges_again_every_30_seconds_with_the_fade()
    {
        Prefs.SetInt(PrefKeys.ATM, 1000);
        var (station, cover) = Station();
        var walker = Bodies.Tagged(Run.Runtime, Tags.Human);

        StayFor(station, walker, 5f);
        Assert.Equal(900, Prefs.GetInt(PrefKeys.ATM));
        // The fade from the first charge is over by now, so the cover being active below must come
        // from the second one.
        Assert.False(cover.ActiveSelf);

        // This brings the stay to 29.9 s, just short of the next charge, and the 0.2 s after it
        // crosses 30 s.
        StayFor(station, walker, 24.9f);
        Assert.Equal(900, Prefs.GetInt(PrefKeys.ATM));

        StayFor(station, walker, 0.2f);
        Assert.Equal(800, Prefs.GetInt(PrefKeys.ATM));
        Assert.True(cover.ActiveSelf);

        // Leaving does not end the rest; the next visit after it is served at once.
        station.Leave(walker);
        // Waiting 35 s outlasts the 30 s rest that began with the second charge, so the latch is
        // free again and no third charge was made meanwhile.
        Run.Seconds(35f);
        Assert.False(station.once);
        station.Stay(walker);
        Assert.Equal(700, Prefs.GetInt(PrefKeys.ATM));
    }

    [Fact]
    public void A_service_covers_the_screen_for_three_seconds_then_fades_it_out()
    {
        Prefs.SetInt(PrefKeys.ATM, 100);
        var (station, cover) = Station();

        station.Stay(Bodies.Tagged(Run.Runtime, Tags.Human));
        Run.Seconds(0.5f);
        Assert.True(cover.ActiveSelf);
        Assert.Equal(1f, cover.GetComponent<UiScreenImage>()!.Color.A);

        // At 4.1 s in all, the three seconds of cover and the fade after it are both done.
        Run.Seconds(3.6f);
        Assert.False(cover.ActiveSelf);
        // The colour must be back to opaque white once hidden, or the next service would start
        // with a transparent cover.
        Assert.Equal(Color.White, cover.GetComponent<UiScreenImage>()!.Color);
    }

    [Fact]
    public void A_service_hands_the_car_back_mended_while_the_screen_is_covered()
    {
        Prefs.SetInt(PrefKeys.ATM, 100);
        var (station, cover) = Station();
        var dents = Run.Runtime.Find("Player_Car")!.GetComponent<CarDents>()!;
        var car = dents.Transform.Position;
        // Two hits at different places and strengths make sure that mending clears the whole set
        // and not just one dent.
        dents.Take(car + new System.Numerics.Vector3(0, 0, 3), 1f);
        dents.Take(car + new System.Numerics.Vector3(1, 0, -1), 0.3f);
        Assert.Equal(2, dents.Count);

        station.Stay(Bodies.Tagged(Run.Runtime, Tags.Human));
        // The dents are still there at 0.3 s and gone at 0.5 s, so the mending happens behind the
        // cover and not at the moment of payment.
        Run.Seconds(0.3f);
        Assert.Equal(2, dents.Count);
        Run.Seconds(0.2f);

        Assert.Equal(0, dents.Count);
        Assert.True(cover.ActiveSelf);
    }

    [Fact]
    public void Too_little_money_for_a_service_leaves_the_dents()
    {
        Prefs.SetInt(PrefKeys.ATM, 99);
        var (station, _) = Station();
        var dents = Run.Runtime.Find("Player_Car")!.GetComponent<CarDents>()!;
        dents.Take(dents.Transform.Position + new System.Numerics.Vector3(0, 0, 3), 1f);

        // One second is well past the 0.5 s by which a paid service has mended the car, so a dent
        // that remains was truly left alone.
        StayFor(station, Bodies.Tagged(Run.Runtime, Tags.Human), 1f);

        Assert.Equal(1, dents.Count);
    }
}
