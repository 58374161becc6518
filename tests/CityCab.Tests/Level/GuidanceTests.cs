/*
 * Checks what the guidance shows a player: goal line, route, chevrons, minimap, toasts, bank line
 * and the controls card. Start opens a level with guidance and, unless told otherwise, takes the
 * player through the taxi once, because until then the taxi is the goal instead of the job. Tests
 * then move the car or walker, tap buttons or change saved balances, let frames or seconds pass,
 * and read the HUD and the guide. That passing of time is needed, since the texts and the route
 * follow in later frames. The static game state is reset before each test.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Storage;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.Roads;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class GuidanceTests
{
    public GuidanceTests() => GameStatics.ResetAll();

    /// <param name="beenIn">The player has got in and out of the taxi once (Q, F, F), so the job is the goal, on foot.</param>
    private static LevelScene Start(bool goal = false, Action<PreferenceStore>? prefs = null, IReadOnlyDictionary<string, Vector3>? atms = null,
        bool beenIn = true)
    {
        // prefs seeds the saved balances as the level starts. A missing atms is passed on as an
        // empty dictionary, never as null.
        var s = LevelScene.Start(new() { Guidance = true, Goal = goal, Prefs = prefs, Atms = atms ?? new Dictionary<string, Vector3>() });
        s.Frames(1);
        if (beenIn) InAndOut(s);
        return s;
    }

    private static void InAndOut(LevelScene s)
    {
        // Any key puts away the controls card of a first start.
        if (s.Runtime.Ui.TopWindow is not null) s.Press(Key.Space);
        // Q opens a door and leaves it open, so the first F gets in and the second gets out. The
        // two asserts end the test here if this setup did not work.
        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
        s.Press(Key.F);
        Assert.False(s.Game.isInCar);
        s.Frames(1);
    }

    private static string GoalText(LevelScene s) => s.Hud.Guidance.GoalLine.Text;

    [Fact]
    public void The_goal_line_follows_every_phase_of_the_job_and_the_level()
    {
        using var s = Start(goal: true, beenIn: false);

        // On foot beside the taxi at the start: the taxi comes first.
        Assert.Equal("Get in the taxi — Q or R opens a door, F gets in", GoalText(s));
        Assert.Equal(s.Car.Root, s.Guide!.Goal);
        InAndOut(s);

        // The pattern wants at least two digits ending in 0, so 240 m passes while 0 m or 245 m
        // does not.
        Assert.Matches(@"^Pick up at Pick3 — \d+0 m$", GoalText(s));
        Assert.Equal(s.Picks[Game_Controller.FirstPickPoint], s.Guide!.Goal);

        s.DriveInto(s.Picks[Game_Controller.FirstPickPoint]);
        s.Tap("BtnHorn");
        s.Frames(2);
        // The passenger sits in the taxi while the player stands outside it.
        Assert.Equal("Get back in the taxi", GoalText(s));
        Assert.Equal(s.Car.Root, s.Guide.Goal);

        s.Game.isInCar = true;
        s.Frames(1);
        Assert.Matches(@"^Drop off at Drop\d — \d+0 m$", GoalText(s));
        Assert.Equal(GoalKind.DropOff, s.Guide.Kind);

        s.DriveInto(s.Drops.Single(d => d.ActiveSelf));
        s.Tap("BtnHorn");
        s.Frames(2);
        Assert.Matches(@"^Drive to the finish — \d+0 m$", GoalText(s));
        Assert.Equal(s.Finish, s.Guide.Goal);
    }

    [Fact]
    public void A_horn_short_of_the_zone_says_how_far_the_zone_still_is_and_once_for_a_held_horn()
    {
        using var s = Start();
        string[] Hints() => s.Controller<HudFeedback>().Toasts.Select(t => t.Text).Where(t => t.StartsWith("Stop inside", StringComparison.Ordinal)).ToArray();

        s.Tap("BtnHorn");
        s.Tap("BtnHorn");
        s.Frames(2);
        Assert.Matches(@"^Stop inside the marked zone to pick up — \d+ m to go$", Assert.Single(Hints()));
        Assert.False(s.Game.isHornDone);

        s.Frames(160);
        s.DriveInto(s.Picks[Game_Controller.FirstPickPoint]);
        s.Tap("BtnHorn");
        s.Frames(2);
        // Inside the zone the horn picks the fare up, and says nothing more.
        Assert.Single(Hints());
        Assert.Equal("Get back in the taxi", GoalText(s));
    }

    [Fact]
    public void Inside_the_marked_zone_the_goal_line_says_the_fare_is_here_however_far_its_middle_still_is()
    {
        using var s = Start();
        s.Game.isInCar = true;
        var pick = s.Picks[Game_Controller.FirstPickPoint];
        // As wide as the city's zones: stopped at its near edge, the taxi is 9 m short of the middle.
        pick.GetComponent<BoxCollider>()!.Size = new Vector3(24, 4, 24);
        s.Car.Root.Transform.Position = pick.Transform.Position - new Vector3(9, 0, 0);
        s.Frames(120);

        Assert.True(s.Game.isTrigger);
        Assert.Matches(@"^Pick up at Pick\d — 0 m$", GoalText(s));

        // 30 m from the middle is 18 m outside the box, and the pattern refuses a distance
        // starting with 0.
        s.Car.Root.Transform.Position = pick.Transform.Position - new Vector3(30, 0, 0);
        s.Frames(120);
        Assert.Matches(@"^Pick up at Pick\d — [1-9]\d* m$", GoalText(s));
    }

    /// <summary>
    /// Metres round to the nearest ten, so 244.9 gives 240 and 245.1 gives 250. From 995 on that
    /// would read 1000 m, so the text changes to kilometres with one decimal: 12,960 m is 12.96 km
    /// and shows as 13.0 km. A negative distance reads as 0 m.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(-3f, "0 m")]
    [InlineData(244.9f, "240 m")]
    [InlineData(245.1f, "250 m")]
    [InlineData(994f, "990 m")]
    [InlineData(995f, "1.0 km")]
    [InlineData(1234f, "1.2 km")]
    [InlineData(12_960f, "13.0 km")]
    public void Distances_read_in_tens_of_metres_then_tenths_of_a_kilometre(float meters, string shown)
        => Assert.Equal(shown, DistanceText.Plain.Text(meters));

    /// <summary>
    /// The place name is what follows the underscore, as Pick_Market gives Market. The finish and
    /// the ATM ignore the name, the way back to the taxi shows no distance, and no goal gives an
    /// empty text even for a null name.
    /// </summary>
    [Theory]
    [InlineData(GoalKind.PickUp, "Pick_Market", 240f, "Pick up at Market — 240 m")]
    [InlineData(GoalKind.DropOff, "Drop_Library", 1200f, "Drop off at Library — 1.2 km")]
    [InlineData(GoalKind.Finish, "Check_Point1", 400f, "Drive to the finish — 400 m")]
    [InlineData(GoalKind.BackToTaxi, "Player_Car", 30f, "Get back in the taxi")]
    [InlineData(GoalKind.Atm, "ATM_Harbour", 90f, "Withdraw at the ATM — 90 m")]
    [InlineData(GoalKind.None, null, 0f, "")]
    public void Each_goal_reads_as_the_player_expects(GoalKind kind, string? name, float meters, string text)
        => Assert.Equal(text, GoalLine.Text(kind, name, meters));

    [Fact]
    public void The_distance_on_the_goal_line_changes_at_most_ten_times_a_second()
    {
        using var s = Start();
        int changes = 0;
        string last = GoalText(s);
        for (int i = 0; i < 60; i++)
        {
            // Walking 3 m a frame changes the rounded distance every frame.
            s.Walker.Transform.Position += new Vector3(0, 0, 3f);
            s.Frames(1);
            if (GoalText(s) != last) changes++;
            last = GoalText(s);
        }
        // At 60 frames a second the loop lasts one second, so ten changes are the limit. The lower
        // bound fails a line that has stopped following the player.
        Assert.InRange(changes, 5, 10);
    }

    [Fact]
    public void The_route_is_planned_again_on_straying_but_not_every_frame()
    {
        using var s = Start(beenIn: false);
        int plans = s.Guide!.PlanCount;
        s.Frames(30);
        // Less than a lane aside is still on the route.
        var route = Vector3.Normalize(s.Guide.Points[1] - s.Guide.Points[0]);
        s.Walker.Transform.Position += new Vector3(-route.Z, 0, route.X) * (RouteGuide.StrayDistance - 1f);
        s.Frames(30);
        Assert.Equal(plans, s.Guide.PlanCount);

        // Far off the straight route, every frame: at most one plan a quarter second.
        for (int i = 0; i < 60; i++)
        {
            s.Walker.Transform.Position += new Vector3(20f, 0, 0);
            s.Frames(1);
        }
        // One second holds four quarter seconds, so up to five plans allow for one at the start;
        // at least two show that straying does cause new plans.
        Assert.InRange(s.Guide.PlanCount - plans, 2, 5);
    }

    /// <summary>Streets joining the named corners (x, z at ground height), two-way.</summary>
    private static RoadGraph Streets((float X, float Z)[] corners, params (int A, int B)[] streets)
    {
        // Nodes are numbered from 0 in the order they are added, so a street (0, 1) joins the
        // first two corners. The corners must be added before the streets that name them.
        var roads = new RoadGraph();
        foreach (var (x, z) in corners) roads.AddNode(new Vector3(x, 1, z));
        foreach (var (a, b) in streets) roads.AddStreet(a, b);
        return roads;
    }

    /// <summary>Walks the player to a place in steps, a frame each; the route follows every step.</summary>
    private static void WalkTo(LevelScene s, Vector3 to, int steps, Action? afterEach = null)
    {
        // The start is read once, so the steps are equal: with 10 steps the player stands a tenth
        // of the way after the first and on the target after the last. The callback runs after the
        // frame, when the guide has had its turn with the new position.
        var from = s.Walker.Transform.Position;
        for (int i = 1; i <= steps; i++)
        {
            s.Walker.Transform.Position = Vector3.Lerp(from, to, i / (float)steps);
            s.Frames(1);
            afterEach?.Invoke();
        }
    }

    [Fact]
    public void A_player_who_strays_within_the_route_s_street_never_gets_a_longer_route_than_the_way_back_onto_it()
    {
        using var s = Start();
        var guide = s.Guide!;
        // The goal (Pick3, at x 36, z 30) lies by the east street. Up the west street and along the north one
        // is about 57 m from corner N; round by the south corner about 85 m from P.
        guide.Roads = Streets([(0, 0), (0, 50), (40, 50), (40, 30), (40, -10)], (0, 1), (1, 2), (2, 3), (3, 4), (4, 0));
        s.Walker.Transform.Position = new Vector3(0, 1, 30);
        s.World.Seconds(0.5f);
        Assert.InRange(guide.LengthMeters, 70f, 80f);

        // Back down the street towards its far kerb, until nearer the south corner than the north one: every
        // new plan is no longer than the way back onto the old route and along it.
        int plans = guide.PlanCount;
        // The values of the step before are kept, because once a new plan is made the guide no
        // longer holds the old route's length or the player's place on it.
        float remaining = guide.RemainingMeters;
        var onRoute = guide.OnRoute;
        int seen = plans;
        WalkTo(s, new Vector3(-6, 1, 20), 40, () =>
        {
            if (guide.PlanCount != seen)
            {
                float aside = MathUtil.Flat(s.Walker.Transform.Position - onRoute).Length();
                // The limit is the old remainder plus twice the distance off the route: with 80 m
                // left and 5 m aside, a new route may be up to 90 m long.
                Assert.True(guide.LengthMeters <= remaining + 2 * aside, $"a new route of {guide.LengthMeters:0.0} m where the old one is {remaining:0.0} m and {aside:0.0} m aside");
                seen = guide.PlanCount;
            }
            remaining = guide.RemainingMeters;
            onRoute = guide.OnRoute;
        });
        // Without a new plan the check inside the walk would never have run, and the test would
        // pass for nothing.
        Assert.True(guide.PlanCount > plans, "the player strayed from the route without a new plan");
        // Still the way round by the north corner: by the south one it would be over 100 m.
        Assert.InRange(guide.RemainingMeters, 75f, 90f);
    }

    [Fact]
    public void The_player_s_place_on_the_route_is_the_stretch_they_are_on_not_the_way_back_that_passes_close()
    {
        using var s = Start();
        var guide = s.Guide!;
        var ribbon = s.Runtime.Find("RouteRibbon")!.GetComponent<RouteRibbon>()!;
        // Round a narrow block: up the west street, along the north one and back down the east one, whose
        // lane runs 3 m from the way up.
        s.Picks[Game_Controller.FirstPickPoint].Transform.Position = new Vector3(13, 1, 20);
        guide.Roads = Streets([(0, 0), (0, 50), (10, 50), (10, 0)], (0, 1), (1, 2), (2, 3));
        s.Walker.Transform.Position = new Vector3(3.5f, 1, 10);
        s.World.Seconds(0.5f);
        WalkTo(s, new Vector3(3.5f, 1, 28), 10);
        float up = guide.RemainingMeters;

        // Nearer the way back down than the way up, the player is still on the way up.
        WalkTo(s, new Vector3(5.2f, 1, 30), 3);
        Assert.Equal(0, guide.Segment);
        // Walking from z 28 to z 30 uses up about 2 m. A jump to the way back would leave little
        // more than the 10 m from z 30 to z 20.
        Assert.InRange(guide.RemainingMeters, up - 3f, up);
        // The chevrons (and the minimap line, drawn from the same place) lead on up the street.
        s.Frames(1);
        // On the way back the first chevron would lie south of the player, below z 30.
        Assert.True(ribbon.ChevronAt(0).Z > 30f, $"the first chevron lies at {ribbon.ChevronAt(0)}");
    }

    [Fact]
    public void A_delivery_is_toasted_and_its_pay_shown_on_the_bank_line()
    {
        using var s = Start();
        s.Deliver();
        s.Frames(1);

        var toasts = s.Controller<HudFeedback>().Toasts.Select(t => t.Text).ToArray();
        Assert.Equal(["Passenger on board", "+300 paid into your bank"], toasts);
        Assert.Equal("300", s.Hud.Guidance.BankLabel.Text);
        Assert.True(s.Hud.Guidance.Toast.ActiveSelf);
        Assert.True(s.Hud.Guidance.FlyingSum.Entity.ActiveSelf);

        s.World.Seconds(HudFeedback.ToastSeconds + 0.1f);
        Assert.False(s.Hud.Guidance.Toast.ActiveSelf);
        Assert.False(s.Hud.Guidance.FlyingSum.Entity.ActiveSelf);
        Assert.Equal(s.Hud.Guidance.Bank.Transform.Position, s.Hud.Guidance.FlyingSum.Transform.Position);
    }

    [Fact]
    public void A_message_shown_under_an_ad_card_waits_for_the_card_to_close()
    {
        using var s = Start();
        var card = new CityCab.Engine.Objects.Entity(s.Runtime, "Card", s.Hud.Guidance.Toast.Parent);
        // An open window that takes every key plays the ad card; it sits beside the toast, under
        // the same parent.
        card.AddComponent<UiWindow>().TakesEveryKey = true;
        s.Frames(1);

        s.Controller<HudFeedback>().Notify("Tank filled: thanks for watching");
        // Longer than a message normally stays, so it can only still be there if its time does not
        // run out under the card.
        s.World.Seconds(HudFeedback.ToastSeconds + 1f);
        Assert.True(s.Hud.Guidance.Toast.ActiveSelf, "the message is still there when the card closes");

        card.SetActive(false);
        // Counted from the closing of the card, the message is still up 0.5 s before ToastSeconds
        // and gone 0.5 s after it: it gets its whole time.
        s.World.Seconds(HudFeedback.ToastSeconds - 0.5f);
        Assert.True(s.Hud.Guidance.Toast.ActiveSelf);
        s.World.Seconds(1f);
        Assert.False(s.Hud.Guidance.Toast.ActiveSelf);
    }

    [Fact]
    public void A_pick_up_a_payment_and_a_failed_level_are_heard_and_a_refused_purchase_is_not()
    {
        using var s = Start();
        var feedback = s.Controller<HudFeedback>();
        // Nothing in either balance: the refill is refused.
        var offer = s.Hud.Templates[GamePlayScript.Offer.FuelRefill];
        offer.SetActive(true);
        s.Frames(1);
        offer.FindChild("BtnAccept")!.GetComponent<UiButton>()!.Tap();
        s.Frames(1);
        Assert.Equal(0, feedback.PurchaseSound!.PlayCount);

        s.Deliver();
        s.Frames(1);
        Assert.Equal(1, feedback.PickUpSound!.PlayCount);
        Assert.Equal(1, feedback.PaymentSound!.PlayCount);

        s.Level.LevelFail();
        s.Frames(2);
        Assert.Equal(1, feedback.FailSound!.PlayCount);
    }

    [Fact]
    public void The_service_station_charge_is_toasted_with_the_balance_it_came_from()
    {
        using var s = Start(prefs: p => p.SetInt(PrefKeys.ATM, 150));
        // The station charges by itself, with no button pressed.
        Wallet.For(s.Runtime).Pay(MoneyReason.Service, Wallet.ServicePrice);
        s.Frames(1);
        Assert.Equal("Car serviced: 100 from your bank", Assert.Single(s.Controller<HudFeedback>().Toasts).Text);
    }

    /// <summary>
    /// A sum is taken whole from one balance: 40 coins and 60 in the bank make 100, the price of a
    /// tank, yet the purchase is refused. The car needs coins, so 5000 in the bank do not help a
    /// player with 100 coins. The ATM moves the whole bank balance, here 600, and leaves the 20
    /// coins out of its message.
    /// </summary>
    public static TheoryData<string, int, int, string?> Purchases => new()
    {
        // offer panel, coins, bank, toast (null: refused, nothing shown)
        { "FuelOffer", 0, 150, "Tank filled: 100 from your bank" },
        { "FuelOffer", 120, 0, "Tank filled: 100 from your coins" },
        { "FuelOffer", 40, 60, null },
        { "CharityOffer", 70, 0, "Thank you! 50 given from your coins" },
        { "ShowroomOffer3", 2500, 0, "Car 3 is yours: 2000 from your coins" },
        { "ShowroomOffer3", 100, 5000, null },
        { "AtmPanel", 20, 600, "600 moved from your bank into coins" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_names_its_sum_and_the_balance_it_came_from(string offer, int coins, int bank, string? toast)
    {
        using var s = Start(prefs: p => { p.SetInt(PrefKeys.MyPoints, coins); p.SetInt(PrefKeys.ATM, bank); });
        // The offers are accepted with BtnAccept and the ATM panel with BtnWithdraw, so the tap
        // below tries one name and then the other.
        var panel = s.Hud.Templates.Single(t => t.Name == offer);
        panel.SetActive(true);
        s.Frames(1);

        (panel.FindChild("BtnAccept") ?? panel.FindChild("BtnWithdraw"))!.GetComponent<UiButton>()!.Tap();
        s.Frames(1);

        var toasts = s.Controller<HudFeedback>().Toasts;
        if (toast is null) Assert.Empty(toasts);
        else Assert.Equal(toast, Assert.Single(toasts).Text);
    }

    [Fact]
    public void After_a_replay_only_the_new_level_toasts_a_receipt()
    {
        using var s = Start(prefs: p => p.SetInt(PrefKeys.ATM, 600));
        // A reference to the first scene's feedback is kept: if it still listened after the
        // reload, the receipt would turn up in its list or its sound count too.
        var closed = s.Controller<HudFeedback>();
        s.Reload();
        var feedback = s.Controller<HudFeedback>();
        Assert.NotSame(closed, feedback);

        s.Hud.AtmPanel.SetActive(true);
        s.Frames(1);
        s.Tap("BtnWithdraw");
        s.Frames(1);

        Assert.Equal("600 moved from your bank into coins", Assert.Single(feedback.Toasts).Text);
        Assert.Empty(closed.Toasts);
        Assert.Equal(0, closed.PaymentSound!.PlayCount);
        Assert.Empty(s.Runtime.Log.Errors);
    }

    [Fact]
    public void A_withdrawal_and_a_delivery_in_one_frame_are_two_messages_shown_in_turn()
    {
        using var s = Start(prefs: p => p.SetInt(PrefKeys.ATM, 600));
        var feedback = s.Controller<HudFeedback>();
        s.DriveInto(s.Picks.Single(p => p.ActiveSelf));
        s.Tap("BtnHorn");
        s.Frames(1);
        s.DriveInto(s.Drops.Single(d => d.ActiveSelf));
        s.Hud.AtmPanel.SetActive(true);
        s.Frames(1);

        // Both before the next frame: the withdrawal takes the 600, the horn's delivery lands 300 after it.
        s.Tap("BtnWithdraw");
        s.Tap("BtnHorn");
        s.Frames(1);

        // The list keeps the messages in the order they came, while the label shows one at a time;
        // the first of the new pair is up and the other waits.
        Assert.Equal(["Passenger on board", "600 moved from your bank into coins", "+300 paid into your bank"], feedback.Toasts.Select(t => t.Text));
        // Coins are 0 + 600 and the bank is 600 - 600 + 300; had the delivery landed first, the
        // withdrawal would have taken 900.
        Assert.Equal((600, 300), (s.Runtime.Prefs.GetInt(PrefKeys.MyPoints), s.Runtime.Prefs.GetInt(PrefKeys.ATM)));
        var label = s.Hud.Guidance.ToastText;
        Assert.Equal("600 moved from your bank into coins", label.Text);
        Assert.Equal(2, feedback.PaymentSound!.PlayCount);

        s.World.Seconds(HudFeedback.HoldSeconds + 0.1f);
        Assert.Equal("+300 paid into your bank", label.Text);
        // Counted from the switch, the second message is now about 0.2 s short of ToastSeconds;
        // the 0.5 s below carry it about 0.3 s past.
        s.World.Seconds(HudFeedback.ToastSeconds - 0.3f);
        Assert.True(s.Hud.Guidance.Toast.ActiveSelf, "the second message has its whole time");
        s.World.Seconds(0.5f);
        Assert.False(s.Hud.Guidance.Toast.ActiveSelf);
    }

    /// <summary>
    /// The hint needs coins too few for the car and a bank that can fill the gap. 1500 coins pay by
    /// themselves, and 100 with 500 from the bank still fall short, so neither case shows it.
    /// </summary>
    [Theory]
    [InlineData(0, 2000, true)]
    [InlineData(1500, 0, false)]
    [InlineData(100, 500, false)]
    public void An_open_car_offer_the_coins_cannot_pay_points_to_the_ATM(int coins, int bank, bool hint)
    {
        using var s = Start(prefs: p => { p.SetInt(PrefKeys.MyPoints, coins); p.SetInt(PrefKeys.ATM, bank); });
        s.Hud.ShowroomOffers[0].SetActive(true);
        s.Frames(2);
        var label = s.Hud.Guidance.WithdrawHint;
        Assert.Equal(hint, label.Entity.ActiveSelf);
        if (hint) Assert.StartsWith("Coins short: withdraw at an ATM", label.Text);
    }

    [Theory]
    [InlineData("offer closed, then coins withdrawn")]
    [InlineData("coins withdrawn")]
    [InlineData("coins earned")]
    public void While_the_coins_fall_short_of_an_open_offer_the_route_leads_to_the_nearest_ATM_then_back_to_the_job(string end)
    {
        // Harbour is listed first but lies 70 m from the origin against about 17 m for Uptown, so
        // picking the first entry would not pass.
        var atms = new Dictionary<string, Vector3> { ["Harbour"] = new(-70f, 1f, 0), ["Uptown"] = new(15f, 1f, 8f) };
        using var s = Start(prefs: p => p.SetInt(PrefKeys.ATM, 2000), atms: atms);
        var job = s.Guide!.Goal;
        var offer = s.Hud.ShowroomOffers[0];
        offer.SetActive(true);
        s.Frames(2);
        int plans = s.Guide.PlanCount;

        Assert.Equal(GoalKind.Atm, s.Guide.Kind);
        Assert.Equal("ATM_Uptown", s.Guide.Goal!.Name);
        Assert.Equal(new Vector3(15f, 1f, 8f), s.Guide.Points[^1]);
        Assert.Matches(@"^Withdraw at the ATM — \d+0 m$", GoalText(s));
        // From the dash on, both texts must agree, so the hint and the goal line give the same
        // distance.
        Assert.Equal(GoalText(s)[GoalText(s).IndexOf('—')..], s.Hud.Guidance.WithdrawHint.Text[s.Hud.Guidance.WithdrawHint.Text.IndexOf('—')..]);
        // Standing at the offer, the route to the ATM is not planned again.
        s.Frames(30);
        Assert.Equal(plans, s.Guide.PlanCount);

        // The text of the case picks the ending; a text not named here takes the last branch,
        // where coins are earned.
        switch (end)
        {
            case "offer closed, then coins withdrawn":
                // Walking off to the ATM closes the offer; the route keeps leading there.
                offer.SetActive(false);
                s.Frames(2);
                Assert.Equal(GoalKind.Atm, s.Guide.Kind);
                Assert.True(s.Hud.Guidance.WithdrawHint.Entity.ActiveSelf);
                s.Hud.AtmPanel.SetActive(true);
                s.Frames(1);
                s.Tap("BtnWithdraw");
                break;
            case "coins withdrawn":
                s.Hud.AtmPanel.SetActive(true);
                s.Frames(1);
                s.Tap("BtnWithdraw");
                break;
            default:
                s.Runtime.Prefs.SetInt(PrefKeys.MyPoints, Wallet.CarPrice(2));
                break;
        }
        s.Frames(2);

        Assert.Equal(job, s.Guide.Goal);
        Assert.Equal(GoalKind.PickUp, s.Guide.Kind);
        Assert.StartsWith("Pick up at ", GoalText(s));
        Assert.False(s.Hud.Guidance.WithdrawHint.Entity.ActiveSelf);
    }

    [Fact]
    public void The_speedometer_shows_the_car_in_whole_km_per_hour()
    {
        using var s = Start();
        s.Frames(10);
        Assert.Equal("0 km/h", s.Hud.Guidance.Speed.Text);
    }

    [Fact]
    public void Chevrons_lie_ahead_along_the_route_each_fainter_and_the_minimap_points_past_its_edge()
    {
        using var s = Start();
        s.Frames(1);
        var ribbon = s.Runtime.Find("RouteRibbon")!.GetComponent<RouteRibbon>()!;
        var line = s.Runtime.Find("MinimapRoute")!.GetComponent<MinimapRoute>()!;
        var from = s.Walker.Transform.Position;
        var goal = s.Guide!.Goal!.Transform.Position;
        // The direction to the goal on the ground; projecting the chevrons onto it below gives
        // their distance ahead of the player.
        var dir = Vector3.Normalize(MathUtil.Flat(goal - from));

        Assert.Equal(RouteRibbon.Count, ribbon.Shown);
        var chevrons = new List<Entity>();
        for (int i = 0; i < ribbon.Entity.Transform.ChildCount; i++)
        {
            if (ribbon.Entity.GetChild(i).ActiveSelf) chevrons.Add(ribbon.Entity.GetChild(i));
        }
        var along = chevrons.Select(c => Vector3.Dot(MathUtil.Flat(c.Transform.Position - from), dir)).ToArray();
        var alpha = chevrons.Select(c => c.GetChild(0).GetComponent<MeshRenderer>()!.Material.Color.A).ToArray();
        // Child order must run from near to far: the first chevron lies Ahead metres on, each next
        // one Spacing further and with a lower alpha.
        Assert.Equal(RouteRibbon.Ahead, along[0], 0.01f);
        for (int i = 1; i < along.Length; i++)
        {
            Assert.Equal(RouteRibbon.Spacing, along[i] - along[i - 1], 0.01f);
            Assert.True(alpha[i] < alpha[i - 1]);
        }
        Assert.True(line.BarsShown >= 1);
        Assert.True(line.PointerShown);
        Assert.True(s.Hud.Guidance.PointerLabel.Entity.ActiveSelf);
        Assert.EndsWith(" m", s.Hud.Guidance.PointerLabel.Text);

        // Near the goal the map shows it, and the route ahead is short.
        s.Walker.Transform.Position = goal - dir * 16f;
        s.World.Seconds(0.5f);
        Assert.False(line.PointerShown);
        Assert.False(s.Hud.Guidance.PointerLabel.Entity.ActiveSelf);
        Assert.InRange(ribbon.Shown, 1, 3);
    }

    [Fact]
    public void The_controls_card_shows_on_a_first_start_until_any_key_and_never_again()
    {
        // beenIn: false matters, as the trip through the taxi would press Space and put the card
        // away before the test looks.
        using var s = Start(beenIn: false);
        var card = s.Controller<SettingsPanel>().ControlsCard!;
        Assert.True(card.ActiveSelf);
        s.Frames(30);
        Assert.True(card.ActiveSelf);
        s.Press(Key.K);
        Assert.False(card.ActiveSelf);
        Assert.False(s.Runtime.Settings.ShowControlsCard);

        // The controller is fetched again because the reload replaces the scene's controllers; the
        // setting turned off above now keeps the card shut.
        s.Reload();
        Assert.False(s.Controller<SettingsPanel>().ControlsCard!.ActiveSelf);
    }
}
