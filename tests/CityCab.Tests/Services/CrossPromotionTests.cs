/*
 * Runs the cross-promotion manager against a local HTTP server, covering feed reading and retries,
 * icon download, slots, the More Games panel and store links. A test usually serves a body with
 * Feed and builds the scene with Start. It then pumps frames with UntilFetched and UntilReady,
 * because requests finish in real time while waits and polls run on game time. Slots poll for
 * their icon on their own, so one may turn on up to a full wait after its record is ready.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Services;
using CityCab.Platform.Imaging;
using CityCab.Tests.Support;
using CityCab.Tests.Web;

namespace CityCab.Tests.Services;

/// <summary>The cross-promotion manager and its icon slots against a real feed server on loopback.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CrossPromotionTests : IAsyncLifetime, IDisposable
{
    private static readonly string[] MenuButtons = ["Play", "Privacy"];
    /// <summary>
    /// The running game's package id; a record carrying exactly this id must be dropped from the
    /// feed.
    /// </summary>
    private const string Own = "com.citycab.taxi";
    private readonly TestWorld _world = new();
    private readonly FakeAdSdk _ads = new();
    private LoopbackServer _server = null!;
    private ServerIconAD _promo = null!;
    private TSIconAds[] _slots = [];

    /// <summary>
    /// xUnit awaits this before each test, so the server's address is known by the time Feed and
    /// Start need it. The three icons differ in size, which lets a test tell from a width which one
    /// arrived.
    /// </summary>
    public async Task InitializeAsync()
    {
        GameStatics.ResetAll();
        _server = await LoopbackServer.StartAsync();
        _world.Runtime.Web.Decoder = new SkiaImageDecoder();
        _world.Runtime.App.PackageId = Own;
        _server.Bytes("/a.png", LoopbackServer.Png(48, 48));
        _server.Bytes("/b.png", LoopbackServer.Png(24, 24));
        _server.Bytes("/c.png", LoopbackServer.Png(16, 16));
    }

    /// <summary>
    /// xUnit awaits this before calling Dispose, so the server stops while the world still exists.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Leaves the literal text {base} in the link, for example "{base}/a.png", because the server's
    /// address is known only at run time; Feed fills it in.
    /// </summary>
    private static string Record(string bundle, bool active = true, string image = "/a.png", int id = 1)
        => $"{{\"id\":{id},\"bundle_id\":\"{bundle}\",\"image_url\":\"\",\"active\":{(active ? "true" : "false")},\"image_link\":\"{{base}}{image}\",\"hit_link\":\"\"}}";

    /// <summary>
    /// Joins records with a bare comma, since the reader's splitting rule loses records when a
    /// space stands before it. No arguments give "[]", a valid empty feed.
    /// </summary>
    private void Feed(params string[] records) => _server.Text("/feed.json", ("[" + string.Join(",", records) + "]").Replace("{base}", _server.BaseUrl, StringComparison.Ordinal));

    /// <summary>The main menu's part of it: the manager with its panel and slots, Play and Privacy, and an initialised ad manager.</summary>
    private void Start(int placements = 2, string? url = null, int[]? indices = null)
    {
        _world.Load(rt =>
        {
            var ads = new Entity(rt, "Ads").AddComponent<MobAdsNetwork>();
            ads.Sdk = _ads;
            ads.InterstitialIds = ["i"];
            foreach (var name in MenuButtons) new Entity(rt, name).AddComponent<UiButton>();
            var more = new Entity(rt, "MoreGames");
            more.AddComponent<UiButton>();
            var root = new Entity(rt, "ServerIconAD");
            _promo = root.AddComponent<ServerIconAD>();
            _promo.fetchURL = url ?? _server.Url("/feed.json");
            // {id} is the place where a record's bundle id goes when its icon is tapped.
            _promo.storePageTemplate = "https://store.test/details?id={id}";
            _promo.moreGamesButton = more;
            _promo.AdsPanel = new Entity(rt, "AdsPanel", root);
            _slots = new TSIconAds[placements];
            _promo.iconsPlacements = new Entity[placements];
            for (int i = 0; i < placements; i++)
            {
                var slot = new Entity(rt, "Icon" + i, _promo.AdsPanel);
                slot.AddComponent<UiImage>();
                slot.AddComponent<UiButton>();
                _slots[i] = slot.AddComponent<TSIconAds>();
                // By default slot i shows record i; a test passes indices to point a slot
                // elsewhere.
                _slots[i].indexOfAd = indices?[i] ?? i;
                _promo.iconsPlacements[i] = slot;
            }
        });
        // Offline the ad manager only schedules its retry.
        if (_world.Runtime.App.NetworkOverride == false) return;
        MobAdsNetwork.instance!.InitializeAds();
        // The fake SDK finishes initialising only when told to, so this call is what lets banner
        // calls be recorded later.
        _ads.CompleteInit();
    }

    /// <summary>
    /// Becomes true for an empty feed as well, so it says that the feed was read, not that it held
    /// records.
    /// </summary>
    private void UntilFetched() => Assert.True(_world.FramesUntil(() => _promo.adsFetched), "the feed was not read");

    /// <summary>
    /// TrueForAll holds for an empty list, so call UntilFetched first or this returns before any
    /// record exists. It cannot be used when an icon is meant to fail.
    /// </summary>
    private void UntilReady() => Assert.True(_world.FramesUntil(() => _promo.fetchedAds.TrueForAll(a => a.ready)), "the icons did not arrive");

    private bool[] SlotsActive() => Array.ConvertAll(_promo.iconsPlacements, s => s.ActiveSelf);

    private void Tap(int slot) => _slots[slot].Entity.GetComponent<UiButton>()!.Tap();

    [Fact]
    public void Of_two_records_the_inactive_one_is_dropped_and_only_slot_0_opens()
    {
        Feed(Record("a"), Record("b", active: false, id: 2));
        Start();
        // Checked before any frame has run: slots stay closed until the feed is in.
        Assert.Equal([false, false], SlotsActive());
        UntilFetched();
        Assert.Equal(["a"], _promo.fetchedAds.ConvertAll(a => a.bundle_id));
        Assert.Equal([true, false], SlotsActive());
        Assert.True(_promo.AdsPanel!.ActiveSelf);
    }

    [Fact]
    public void The_run_report_lists_the_records_in_feed_order_with_their_icons_and_the_open_slots()
    {
        Feed(Record("a"), Record("b", image: "/missing.png", id: 2), Record("c", id: 3));
        Start(placements: 2);
        UntilFetched();
        // The missing icon never becomes ready, so the wait watches for the server having been
        // asked for it.
        Assert.True(_world.FramesUntil(() => _promo.fetchedAds[0].ready && _promo.fetchedAds[2].ready && _server.Hits("/missing.png") == 1));
        // A few more frames give the failed response time to be handled before the report is
        // taken.
        _world.Frames(5);
        using var stream = new MemoryStream();
        CityCab.Engine.Automation.RunReport.Write(stream, _world.Runtime, new CityCab.Engine.Automation.FrameStats(), [], services: CityCab.Game.ServicesReport.Write);
        var report = System.Text.Json.JsonDocument.Parse(stream.ToArray()).RootElement;
        // Compares serialised text, so the order of the properties counts as well as their values.
        // Three records but two placements give activeSlots 2.
        Assert.Equal(
            """{"adsFetched":true,"waitTime":1,"attempts":1,"records":[{"bundle_id":"a","ready":true},{"bundle_id":"b","ready":false},{"bundle_id":"c","ready":true}],"activeSlots":2}""",
            System.Text.Json.JsonSerializer.Serialize(report.GetProperty("crossPromotion")));
        Assert.Equal(
            """{"initialized":true,"bannerLoaded":false,"interstitialLoaded":false,"rewardedLoaded":false,"shows":0,"failedShows":0}""",
            System.Text.Json.JsonSerializer.Serialize(report.GetProperty("ads")));
    }

    [Fact]
    public void This_games_own_record_is_dropped_but_one_differing_in_case_stays()
    {
        // Only the exact id counts as this game's own; "com.citycab.TAXI" differs in case and is
        // kept.
        Feed(Record(Own), Record("com.citycab.TAXI", id: 2), Record("other", id: 3));
        Start(placements: 3);
        UntilFetched();
        Assert.Equal(["com.citycab.TAXI", "other"], _promo.fetchedAds.ConvertAll(a => a.bundle_id));
    }

    [Fact]
    public void An_empty_feed_closes_the_panel_and_more_games_then_only_hides_the_banner()
    {
        Feed();
        Start();
        UntilFetched();
        Assert.Empty(_promo.fetchedAds);
        Assert.False(_promo.AdsPanel!.ActiveSelf);

        // With no records to show, the click still hides the banner but must leave the panel
        // closed and the menu buttons usable.
        _promo.MoreGamesClicked();
        Assert.Equal("HideBanner", _ads.Calls[^1]);
        Assert.False(_promo.AdsPanel.ActiveSelf);
        Assert.True(_world.Runtime.Find("Play")!.GetComponent<UiButton>()!.Enabled);
        Assert.True(_world.Runtime.Find("Privacy")!.GetComponent<UiButton>()!.Enabled);
    }

    [Fact]
    public void Opening_the_panel_hides_the_banner_and_locks_play_and_privacy_until_it_closes()
    {
        Feed(Record("a"));
        Start();
        UntilFetched();
        var play = _world.Runtime.Find("Play")!.GetComponent<UiButton>()!;
        var privacy = _world.Runtime.Find("Privacy")!.GetComponent<UiButton>()!;
        var more = _promo.moreGamesButton!;

        _promo.MoreGamesClicked();
        // In order: the panel is open, its More Games button is hidden, and Play and Privacy are
        // locked. Cancelling has to reverse all four and bring the banner back.
        Assert.Equal((true, false, false, false), (_promo.AdsPanel!.ActiveSelf, more.ActiveSelf, play.Enabled, privacy.Enabled));
        Assert.Equal("HideBanner", _ads.Calls[^1]);
        _promo.CancelMoreGames();
        Assert.Equal((false, true, true, true), (_promo.AdsPanel.ActiveSelf, more.ActiveSelf, play.Enabled, privacy.Enabled));
        Assert.Equal("ShowBanner", _ads.Calls[^1]);
    }

    [Fact]
    public void Three_records_and_two_placements_open_two_slots_and_download_all_three()
    {
        Feed(Record("a"), Record("b", image: "/b.png", id: 2), Record("c", image: "/c.png", id: 3));
        Start(placements: 2);
        UntilFetched();
        UntilReady();
        Assert.Equal([true, true], SlotsActive());
        // The third record has no slot, yet its 16 pixel icon has been downloaded too.
        Assert.Equal(16, _promo.fetchedAds[2].myTexture!.Width);
        // Slots look for their icon once a second here, so 1.1 s takes in one more poll.
        _world.Seconds(1.1f);
        Assert.True(_slots[0].showingAd && _slots[1].showingAd);
        var sprite = _slots[1].Entity.GetComponent<UiImage>()!.Sprite!;
        // The sprite takes its size from the 24 pixel icon, with a centred pivot and 100 pixels
        // per unit.
        Assert.Equal((24f, 24f, 0.5f, 0.5f, 100f), (sprite.Width, sprite.Height, sprite.PivotX, sprite.PivotY, sprite.PixelsPerUnit));
    }

    [Fact]
    public void A_large_icon_is_kept_scaled_down_to_the_slot_and_a_small_one_as_it_came()
    {
        _server.Bytes("/big.png", LoopbackServer.Png(1024, 512));
        Feed(Record("a", image: "/big.png"), Record("b", image: "/b.png", id: 2));
        Start();
        UntilFetched();
        UntilReady();
        var big = _promo.fetchedAds[0];
        // The longer side is brought down to IconSide and the 2:1 shape is kept, for the texture
        // and its sprite alike.
        Assert.Equal((ServerIconAD.IconSide, ServerIconAD.IconSide / 2), (big.myTexture!.Width, big.myTexture.Height));
        Assert.Equal((ServerIconAD.IconSide, ServerIconAD.IconSide / 2), (big.spriteRunTime!.Width, big.spriteRunTime.Height));
        Assert.Equal((24, 24), (_promo.fetchedAds[1].myTexture!.Width, _promo.fetchedAds[1].myTexture!.Height));
    }

    [Theory]
    [InlineData(32, 32)]
    [InlineData(ServerIconAD.MaxKeptRecords, ServerIconAD.MaxKeptRecords)]
    [InlineData(ServerIconAD.MaxKeptRecords + 40, ServerIconAD.MaxKeptRecords)]
    public void A_feed_keeps_its_records_up_to_the_icon_budget_and_drops_the_rest_unfetched(int records, int kept)
    {
        // Every fourth record is inactive and does not count against the budget.
        var feed = new List<string>();
        // Runs until enough active records exist, not for a fixed length: 32 active ones take 42
        // records, of which 10 are inactive.
        for (int i = 0, active = 0; active < records; i++)
        {
            bool on = i % 4 != 3;
            if (on) active++;
            feed.Add(Record("game" + i, active: on, image: $"/i{i}.png", id: i));
            _server.Bytes($"/i{i}.png", LoopbackServer.Png(4, 4));
        }
        Feed([.. feed]);
        Start(placements: 6);
        UntilFetched();
        UntilReady();
        Assert.Equal(kept, _promo.fetchedAds.Count);
        // The expected names are the first active ones in feed order, so the budget must cut from
        // the end.
        Assert.Equal(Enumerable.Range(0, feed.Count).Where(i => i % 4 != 3).Take(kept).Select(i => "game" + i), _promo.fetchedAds.Select(a => a.bundle_id));
        // Another second gives any request beyond the budget time to reach the server and be
        // counted below.
        _world.Seconds(1f);
        int fetched = Enumerable.Range(0, feed.Count).Count(i => _server.Hits($"/i{i}.png") > 0);
        Assert.Equal(kept, fetched);
        Assert.All(_slots, s => Assert.True(s.Entity.ActiveSelf));
    }

    [Fact]
    public void A_slot_pointing_past_the_records_stays_blank_and_stops_polling()
    {
        Feed(Record("a"), Record("b", id: 2));
        // Slot 0 asks for record 3 of a feed with two, while slot 1 has a valid index and acts as
        // the control.
        Start(placements: 2, indices: [3, 1]);
        UntilFetched();
        UntilReady();
        _world.Seconds(1.1f);
        Assert.False(_slots[0].showingAd);
        Assert.False(_slots[0].Entity.GetComponent<UiImage>()!.Enabled);
        // No routine is left for the slot: it gave up, unlike a slot whose record exists but whose
        // icon is still missing.
        Assert.Equal(0, _world.Runtime.Routines.CountFor(_slots[0]));
        Assert.True(_slots[1].showingAd);
    }

    [Fact]
    public void Offline_the_waits_grow_from_1_to_10_seconds_and_the_fetch_then_succeeds_with_10()
    {
        Feed(Record("a"));
        // Has to be set before Start, so that the very first attempt already finds no network.
        _world.Runtime.App.NetworkReachable = false;
        Start();
        var attemptsAt = new List<double>();
        // The ten waits add up to 55 s, so 4200 ticks, 70 s at 60 a second, leave room for all of
        // them and one repeat of the longest.
        for (int frame = 0; frame < 60 * 70; frame++)
        {
            // Notes the game time on the first frame that sees a higher attempt count; the
            // differences between these times are the waits.
            if (attemptsAt.Count < _promo.Attempts) attemptsAt.Add(_world.Runtime.Time.Time);
            _world.Runtime.Tick(TestWorld.Frame);
        }
        var gaps = new List<int>();
        // Rounding removes the error of a frame or so that comes from sampling once per tick.
        for (int i = 1; i < attemptsAt.Count; i++) gaps.Add((int)Math.Round(attemptsAt[i] - attemptsAt[i - 1]));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], gaps.Take(10));
        Assert.Equal(10, _promo.waitTime);
        // Attempts are counted even though none of them sent a request while offline.
        Assert.Equal(0, _server.Hits("/feed.json"));

        _world.Runtime.App.NetworkReachable = true;
        UntilFetched();
        UntilReady();
        // Success does not bring the wait back to 1; it stays where the offline attempts left it.
        Assert.Equal(10, _promo.waitTime);
        // The slot polls every 10 s now: its icon shows within one more poll.
        Assert.True(_world.FramesUntil(() => _slots[0].showingAd, realSeconds: 20));
    }

    [Fact]
    public void A_server_error_is_retried_after_the_wait_not_at_once()
    {
        // The first request is answered with status 500 and the next with 200, so only the retry
        // delivers the feed.
        _server.Sequence("/feed.json", "[" + Record("a").Replace("{base}", _server.BaseUrl, StringComparison.Ordinal) + "]", 500, 200);
        Start();
        Assert.True(_world.FramesUntil(() => _server.Hits("/feed.json") >= 1));
        double first = _world.Runtime.Time.Time;
        Assert.True(_world.FramesUntil(() => _server.Hits("/feed.json") >= 2));
        // The full wait is 1 s; 0.95 allows for the request being noticed a little after it was
        // sent.
        Assert.True(_world.Runtime.Time.Time - first >= 0.95, "retried without waiting");
        UntilFetched();
        // Unlike the offline case, one server error leaves the wait at 1.
        Assert.Equal(1, _promo.waitTime);
        Assert.Equal(2, _promo.Attempts);
    }

    [Fact]
    public void Pieces_that_are_no_json_object_are_skipped_and_the_others_stay()
    {
        // The middle piece is broken JSON and is dropped alone. The last has no image link at all
        // and is still kept as a record.
        _server.Text("/feed.json", "[" + Record("a").Replace("{base}", _server.BaseUrl, StringComparison.Ordinal) + ",{\"id\":oops},{\"id\":7,\"active\":true,\"bundle_id\":\"z\"}]");
        Start();
        UntilFetched();
        Assert.Equal(["a", "z"], _promo.fetchedAds.ConvertAll(a => a.bundle_id));
        Assert.Empty(_world.Runtime.Log.Errors);
    }

    [Fact]
    public void An_oversized_feed_is_a_failed_attempt_that_is_retried()
    {
        // Over a million spaces between the brackets would be a valid empty feed, so its size is
        // what makes the attempt fail.
        _server.Text("/feed.json", "[" + new string(' ', 1 << 20) + "]");
        Start();
        Assert.True(_world.FramesUntil(() => _promo.Attempts >= 2));
        Assert.False(_promo.adsFetched);
    }

    [Fact]
    public void A_slow_server_never_holds_up_the_frames()
    {
        // The server holds its answer back for 400 ms of real time; more than ten frames must pass
        // meanwhile.
        _server.Serve("/feed.json", async c => { await Task.Delay(400); await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(c.Response, "[]"); });
        Start();
        long before = _world.Runtime.Time.FrameCount;
        UntilFetched();
        Assert.True(_world.Runtime.Time.FrameCount - before > 10);
    }

    [Fact]
    public void A_garbage_or_huge_icon_leaves_its_record_not_ready_and_its_slot_blank()
    {
        _server.Bytes("/garbage.png", "GIF89a but not really"u8.ToArray());
        // Only 4 pixels high but 2000 wide, so its width is what gets it refused; the 1024 pixel
        // icon of the scaling test is accepted.
        _server.Bytes("/huge.png", LoopbackServer.Png(2000, 4));
        Feed(Record("a", image: "/garbage.png"), Record("b", image: "/huge.png", id: 2));
        Start();
        UntilFetched();
        Assert.True(_world.FramesUntil(() => _server.Hits("/garbage.png") == 1 && _server.Hits("/huge.png") == 1));
        // Three seconds cover several polls, so the slots have had their chance to show something.
        _world.Seconds(3f);
        Assert.All(_promo.fetchedAds, a => Assert.False(a.ready));
        Assert.All(_slots, s => Assert.False(s.showingAd));
        // Still polling: the slots wait for an icon that never comes.
        Assert.All(_slots, s => Assert.Equal(1, _world.Runtime.Routines.CountFor(s)));
    }

    [Fact]
    public void A_tap_before_the_icon_shows_does_nothing_and_after_it_opens_the_store_page()
    {
        // Delays the icon by 300 ms, which leaves a period where the record exists but its picture
        // does not.
        _server.Serve("/a.png", async c => { await Task.Delay(300); await c.Response.Body.WriteAsync(LoopbackServer.Png(8, 8)); });
        Feed(Record("com.citycab.harbour"));
        Start();
        UntilFetched();
        Tap(0);
        // Tries the click handler directly as well, so the check does not rest on the button being
        // disabled.
        _slots[0].onclick();
        Assert.Empty(_world.Runtime.App.OpenedUrls);
        UntilReady();
        Assert.True(_world.FramesUntil(() => _slots[0].showingAd));
        Tap(0);
        Assert.Equal(["https://store.test/details?id=com.citycab.harbour"], _world.Runtime.App.OpenedUrls);
    }

    [Theory]
    [InlineData("com.citycab.rally", "https://store.test/details?id=com.citycab.rally")]
    [InlineData("Game_2.Beta", "https://store.test/details?id=Game_2.Beta")]
    [InlineData("a&b=c", null)]
    [InlineData("x/../y", null)]
    [InlineData("", null)]
    public void The_store_page_opens_only_for_a_package_id_that_looks_like_one(string bundle, string? opened)
    {
        Feed();
        Start();
        // The record is made by hand and holds only an id, so the page address has to come from
        // the manager that Start created.
        new IconAd { bundle_id = bundle }.CallIcon();
        // A null expectation means that no page may be opened at all.
        Assert.Equal(opened is null ? [] : [opened], _world.Runtime.App.OpenedUrls);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_takes_over_the_new_menus_button()
    {
        Feed(Record("a"));
        Start();
        UntilFetched();
        var first = _promo;
        // Loading the next menu leaves the first manager alive with its records; the copy in the
        // new scene brings only a new button.
        _world.Load(rt =>
        {
            var button = new Entity(rt, "MoreGames").AddComponent<UiButton>();
            var copy = new Entity(rt, "ServerIconAD").AddComponent<ServerIconAD>();
            copy.moreGamesButton = button.Entity;
        }, "Menu2", 98);
        _world.Frames(1);
        Assert.Same(first, ServerIconAD.serverAdInstance);
        Assert.Single(first.fetchedAds);
        Assert.False(first.Entity.IsDestroyed);
        var button = _world.Runtime.Find("MoreGames")!;
        // The copy's button has been handed over, replacing the one that belonged to the previous
        // menu.
        Assert.Same(button, first.moreGamesButton);
        // Tapping it opens the first manager's own panel, which shows that the click was wired up
        // and not just the field set.
        button.GetComponent<UiButton>()!.Tap();
        Assert.True(first.AdsPanel!.ActiveSelf);
        Assert.False(button.ActiveSelf);
    }

    /// <summary>
    /// Calls the reader alone, without server or scene. Records are recognised when separated by
    /// exactly "},{": the case with a space before the comma yields only "a". A trailing newline
    /// does no harm, a record without an active key is returned too, and text without records gives
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData("[]", new string[0])]
    [InlineData("[{\"bundle_id\":\"a\",\"active\":true}]", new[] { "a" })]
    [InlineData("[{\"bundle_id\":\"a\",\"active\":true},{\"bundle_id\":\"b\",\"active\":true}]", new[] { "a", "b" })]
    [InlineData("[{\"bundle_id\":\"a\",\"active\":true} ,{\"bundle_id\":\"b\",\"active\":true}]", new[] { "a" })]
    [InlineData("[{\"bundle_id\":\"a\"}]\n", new[] { "a" })]
    [InlineData("}}}", new string[0])]
    [InlineData("", new string[0])]
    public void The_feed_is_read_by_its_exact_splitting_rule(string body, string[] bundles)
    {
        var ads = new List<IconAd>();
        ServerIconAD.ReadFeed(body, ads);
        Assert.Equal(bundles, ads.ConvertAll(a => a.bundle_id));
    }

    [Fact]
    public void Scale_icons_fits_its_object_to_an_orthographic_camera_and_the_left_edge()
    {
        Entity icon = null!;
        _world.Load(rt =>
        {
            var cam = new Entity(rt, "Camera").AddComponent<Camera>();
            cam.Orthographic = true;
            // An orthographic size is half the visible height, so the view is 10 units high.
            cam.OrthographicSize = 5f;
            cam.Transform.Position = new Vector3(0, 0, -10);
            icon = new Entity(rt, "Icon");
            icon.Transform.Position = new Vector3(3, 2, 1);
            icon.AddComponent<ScaleIcons>();
            // Kept inactive during loading, so the scaling happens at the activation below, when
            // the camera is already in place.
            icon.SetActive(false);
        });
        icon.SetActive(true);
        Assert.Equal(new Vector3(900, 900, 1), icon.Transform.LocalScale);
        // Half the height times the aspect ratio; on a 16:9 screen that would be about 8.89,
        // putting the left edge at -8.89.
        float halfWidth = 5f * _world.Runtime.Input.ScreenWidth / _world.Runtime.Input.ScreenHeight;
        Assert.Equal(-halfWidth, icon.Transform.Position.X, 3);
        // Only x moves to the edge; y and z keep the values 2 and 1 given above.
        Assert.Equal((2f, 1f), (icon.Transform.Position.Y, icon.Transform.Position.Z));
    }
}
