/*
 * Runs the MobAdsNetwork component inside a TestWorld and checks its SDK calls, log lines,
 * analytics events and callbacks. Most tests go through Start, which loads a scene holding the
 * component, or Ready, which also initialises it; they then raise ad events on FakeAdSdk and
 * compare the recorded lists. The last theory swaps in SimulatedAdSdk, because it needs failures
 * that arrive by themselves as frames pass. Assertions read statics such as MobAdsNetwork.instance
 * and AnalyticsSdk.Events, so the class shares a test collection, whose tests xUnit does not run
 * in parallel with each other.
 */
using CityCab.Engine;
using CityCab.Engine.App;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Platform.AdSdk;
using CityCab.Platform.Analytics;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class MobAdsNetworkTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly FakeAdSdk _sdk = new();
    private MobAdsNetwork _ads = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset also runs before each theory
    /// row. Field initialisers come first, so the world already exists when the statics are reset.
    /// </summary>
    public MobAdsNetworkTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    private MobAdsNetwork Start(string[]? ids = null, string package = "com.example.cab", int? consent = null, bool online = true)
    {
        // Written before the scene loads, so the component finds the stored choice from its first
        // moment. With null the key is left unset, which the consent theory treats as a case of
        // its own.
        if (consent is int c) _world.Runtime.Prefs.SetInt(PrefKeys.ConsentSet, c);
        _world.Runtime.App.NetworkReachable = online;
        _world.Load(rt =>
        {
            _ads = new Entity(rt, "AdManager").AddComponent<MobAdsNetwork>();
            // The properties are assigned in the load callback, straight after AddComponent, so
            // they are in place before the frame run below. Tests that check start-up behaviour,
            // such as the package name line, rely on that frame having passed.
            _ads.Sdk = _sdk;
            _ads.PackageName = package;
            _ads.InterstitialIds = ids ?? ["int-a", "int-b", "int-c"];
        });
        _world.Frames(1);
        return _ads;
    }

    /// <summary>
    /// Takes the manager all the way to initialised. The first interstitial, banner and rewarded ad
    /// have then been created and requested, but none counts as loaded until a test calls
    /// RaiseLoaded.
    /// </summary>
    private MobAdsNetwork Ready(string[]? ids = null, int? consent = null)
    {
        var ads = Start(ids, consent: consent);
        ads.InitializeAds();
        _sdk.CompleteInit();
        return ads;
    }

    private List<string> Loads() => _sdk.Calls.Where(c => c.StartsWith("LoadInterstitial", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The counter is -1 until the first interstitial is requested and 0 afterwards, so it doubles
    /// as a sign that no id has been picked yet.
    /// </summary>
    [Fact]
    public void Before_initialisation_banner_and_interstitial_calls_do_nothing_and_record_nothing()
    {
        var ads = Start();
        ads.showBanner();
        ads.HideBanner();
        ads.ShowInterstitial();
        Assert.Empty(_sdk.Calls);
        Assert.Empty(AnalyticsSdk.Events);
        Assert.Equal(-1, ads.interstitialCounter);
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_copy_destroys_itself()
    {
        var first = Start();
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.Same(_world.Runtime.Scenes.Persistent, first.Entity.Scene);

        // The second manager is created in a new scene and gets a frame to remove itself. Both
        // scenes are then searched, since a surviving copy could sit in the active scene as well
        // as the persistent one.
        _world.Load(rt => new Entity(rt, "AdManager").AddComponent<MobAdsNetwork>(), "Other", 98);
        _world.Frames(1);
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.False(first.Entity.IsDestroyed);
        Assert.Single(_world.Runtime.Scenes.Persistent.Entities, e => e.Name == "AdManager");
        Assert.Null(_world.Runtime.Scenes.Active.FindActive("AdManager"));
    }

    /// <summary>
    /// Both rows expect the text among the log lines; the flag says whether it must also be listed
    /// as an error, as it is for the missing name.
    /// </summary>
    [Theory]
    [InlineData("", true, "Enter a valid package name in inspector view!")]
    [InlineData("com.example.cab", false, "Package Name IS :com.example.cab")]
    public void The_package_name_is_logged_at_start(string package, bool isError, string line)
    {
        Start(package: package);
        Assert.Contains(line, _world.Runtime.Log.Lines);
        Assert.Equal(isError, _world.Runtime.Log.Errors.Contains(line));
    }

    [Fact]
    public void Initialisation_loads_the_first_interstitial_the_banner_and_a_rewarded_ad_then_is_ready()
    {
        var ads = Start();
        ads.InitializeAds();
        Assert.False(ads.initialized);
        Assert.Equal(["Initialize", "PauseInBackground(True)"], _sdk.Calls);

        // Until the SDK answers, a repeated call goes through to it again. That makes two pairs of
        // Initialize and PauseInBackground, hence the Skip(4) further down, and CompleteInit
        // answers the second pair.
        ads.InitializeAds();
        Assert.Equal(2, _sdk.Calls.Count(c => c == "Initialize"));

        _sdk.CompleteInit();
        Assert.True(ads.initialized);
        Assert.Equal(0, ads.interstitialCounter);
        Assert.Equal(["CreateInterstitial(int-a)", "LoadInterstitial(int-a)", "CreateBanner(citycab-test-banner)", "LoadBanner(citycab-test-banner)", "CreateRewarded(citycab-test-rewarded)", "LoadRewarded(citycab-test-rewarded)"],
            _sdk.Calls.Skip(4));

        // Once initialised, the same call must leave the SDK untouched, or the ads already
        // requested would be requested again.
        int before = _sdk.Calls.Count;
        ads.InitializeAds();
        Assert.Equal(before, _sdk.Calls.Count);
    }

    /// <summary>
    /// The rows cover no stored choice, 1, 0 and an unknown value. Just 1 turns the switches on and
    /// leaves "npa" out of the requests; 7 is handled like 0. With no choice stored, no switch is
    /// touched, yet requests still carry "npa".
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], true)]
    [InlineData(1, new[] { "RestrictDataCollection(True)", "UserHasGivenConsent(True)", "GdprConsent(True)", "GdprApplies(True)", "GdprConsentString(1)" }, false)]
    [InlineData(0, new[] { "RestrictDataCollection(False)", "UserHasGivenConsent(False)", "GdprConsent(False)", "GdprApplies(False)", "GdprConsentString(0)" }, true)]
    [InlineData(7, new[] { "RestrictDataCollection(False)", "UserHasGivenConsent(False)", "GdprConsent(False)", "GdprApplies(False)", "GdprConsentString(0)" }, true)]
    public void Consent_reaches_the_adapters_and_every_request(int? consent, string[] switches, bool npa)
    {
        Ready(consent: consent);
        // The switches must all come before Initialize, so the part of the call list ahead of it
        // is compared as a whole, order included.
        int init = _sdk.Calls.IndexOf("Initialize");
        Assert.Equal(switches, _sdk.Calls.Take(init));
        Assert.NotEmpty(_sdk.Requests);
        Assert.All(_sdk.Requests, r =>
        {
            Assert.Equal(["game"], r.Keywords);
            if (npa) Assert.Equal("1", r.Extras["npa"]);
            else Assert.False(r.Extras.ContainsKey("npa"));
        });
    }

    [Fact]
    public void Interstitials_rotate_over_the_ids_on_each_close_or_failure()
    {
        var ads = Ready();
        // Starting from int-a, the close moves on to int-b, the failure to int-c, and the last
        // close wraps round to int-a, which puts the counter back at 0. The last list element is
        // looked up anew each time because every event creates a replacement ad.
        _sdk.Interstitials[^1].RaiseClosed();
        _sdk.Interstitials[^1].RaiseFailed("no fill");
        _sdk.Interstitials[^1].RaiseClosed();
        Assert.Equal(["LoadInterstitial(int-a)", "LoadInterstitial(int-b)", "LoadInterstitial(int-c)", "LoadInterstitial(int-a)"], Loads());
        Assert.Equal(0, ads.interstitialCounter);
        Assert.Equal(3, _sdk.Calls.Count(c => c.StartsWith("DestroyInterstitial", StringComparison.Ordinal)));
        // Replaced ads must have no handlers left, otherwise a late event from one of them could
        // start another reload. The newest ad is skipped because it is still in use.
        Assert.All(_sdk.Interstitials.SkipLast(1), i => Assert.False(i.HasHandlers));
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: no fill", _world.Runtime.Log.Lines);
        // A failed load is recorded as FailedShow and a close as Undefined, so the list follows
        // the three raised events.
        Assert.Equal([AdAction.Undefined, AdAction.FailedShow, AdAction.Undefined], AnalyticsSdk.Events.Select(e => e.Action));
        Assert.All(AnalyticsSdk.Events, e => Assert.Equal((AdType.Interstitial, MobAdsNetwork.NetworkName, ""), (e.AdType, e.Network, e.Placement)));
    }

    [Fact]
    public void With_one_id_every_reload_uses_it_and_with_none_nothing_loads()
    {
        Ready(["only"]);
        _sdk.Interstitials[^1].RaiseClosed();
        _sdk.Interstitials[^1].RaiseFailed("x");
        Assert.Equal(["LoadInterstitial(only)", "LoadInterstitial(only)", "LoadInterstitial(only)"], Loads());
    }

    [Fact]
    public void An_empty_id_list_loads_no_interstitial_and_showing_reports_a_failed_show()
    {
        // With no ids there is nothing to index or wrap around, so both the automatic load and the
        // explicit one must return without creating an ad. Showing still leaves one analytics
        // event.
        var ads = Ready([]);
        Assert.Empty(Loads());
        ads.LoadInterstitial();
        ads.ShowInterstitial();
        Assert.Empty(Loads());
        Assert.Equal(AdAction.FailedShow, Assert.Single(AnalyticsSdk.Events).Action);
    }

    [Fact]
    public void Showing_an_interstitial_that_has_not_loaded_records_a_failed_show_and_loads_nothing()
    {
        var ads = Ready();
        // The counts are taken after initialisation, so the comparison shows that the refused show
        // adds neither an SDK call nor a log line.
        int calls = _sdk.Calls.Count;
        int lines = _world.Runtime.Log.Lines.Count;
        ads.ShowInterstitial();
        Assert.Equal(calls, _sdk.Calls.Count);
        Assert.Equal(lines, _world.Runtime.Log.Lines.Count);
        Assert.Equal(AdAction.FailedShow, Assert.Single(AnalyticsSdk.Events).Action);

        // Marks the fake as loaded, which is what lets the second attempt reach Show. Opening is
        // then recorded as Show and leaving the application as Clicked.
        _sdk.Interstitials[^1].RaiseLoaded();
        ads.ShowInterstitial();
        Assert.Equal(1, _sdk.Interstitials[^1].ShowCount);
        _sdk.Interstitials[^1].RaiseOpening();
        _sdk.Interstitials[^1].RaiseLeaving();
        Assert.Equal([AdAction.FailedShow, AdAction.Show, AdAction.Clicked], AnalyticsSdk.Events.Select(e => e.Action));
        Assert.Contains("HandleInterstitialOpened event received", _world.Runtime.Log.Lines);
        Assert.Contains("HandleInterstitialLeftApplication event received", _world.Runtime.Log.Lines);
    }

    [Fact]
    public void The_banner_is_shown_and_hidden_once_ready_and_its_events_are_only_logged()
    {
        var ads = Ready();
        var banner = _sdk.Banners.Single();
        ads.HideBanner();
        Assert.False(banner.Visible);
        ads.showBanner();
        Assert.True(banner.Visible);
        banner.RaiseFailed("offline");
        Assert.Contains("HandleFailedToReceiveAd event received with message: offline", _world.Runtime.Log.Lines);
        // A banner failure does not trigger a reload, unlike the other two ad kinds. A new banner
        // comes from an explicit loadBanner call, which destroys the old one first.
        Assert.Single(_sdk.Banners);

        ads.loadBanner();
        Assert.True(banner.Destroyed);
        Assert.Equal(2, _sdk.Banners.Count);
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_fails_before_the_log_line_and_replaces_both_callbacks()
    {
        var ads = Start();
        // Callbacks and log lines go into the same list, so it proves which came first. The
        // listener is added after Start, which keeps the start-up lines out.
        var order = new List<string>();
        _world.Runtime.Log.LineWritten += l => order.Add(l);
        ads.ShowRewardedAd(() => order.Add("success"), () => order.Add("fail"));
        Assert.Equal(["fail", "Rewarded ad is not ready yet"], order);

        ads.InitializeAds();
        _sdk.CompleteInit();
        _sdk.Rewarded[^1].RaiseLoaded();
        var calls = new List<string>();
        ads.ShowRewardedAd(() => calls.Add("first success"), () => calls.Add("first fail"));
        // The fake still reports loaded after the first show, so this request is accepted too and
        // its pair of callbacks takes over. The reward therefore reaches the second success
        // callback alone.
        ads.ShowRewardedAd(() => calls.Add("second success"), () => calls.Add("second fail"));
        _sdk.Rewarded[^1].RaiseEarned();
        Assert.Equal(["second success"], calls);
    }

    [Fact]
    public void Rewarded_events_reload_and_only_the_earned_reward_pays()
    {
        var ads = Ready();
        var first = _sdk.Rewarded[^1];
        first.RaiseLoaded();
        var calls = new List<string>();
        ads.ShowRewardedAd(() => calls.Add("success"), () => calls.Add("fail"));
        Assert.Contains("ShowRewarded(citycab-test-rewarded)", _sdk.Calls);

        // Closing without an earned reward calls neither callback. It drops the handlers of the
        // old ad and requests a new one, which makes two.
        first.RaiseClosed();
        Assert.Empty(calls);
        Assert.False(first.HasHandlers);
        Assert.Equal(2, _sdk.Rewarded.Count);
        Assert.Contains("RewardedAdClosed event received", _world.Runtime.Log.Lines);

        var second = _sdk.Rewarded[^1];
        // This ad was not shown, yet "fail" arrives: the callbacks handed over with the first ad
        // outlive its close and are used by its replacement.
        second.RaiseFailedToShow("expired");
        Assert.Equal(["fail"], calls);
        Assert.False(second.HasHandlers);
        Assert.Equal(3, _sdk.Rewarded.Count);

        var third = _sdk.Rewarded[^1];
        var order = new List<string>();
        _world.Runtime.Log.LineWritten += l => order.Add(l);
        // Emptied so that the comparison covers just what the failed load causes: one create and
        // one load, with a single log line.
        _sdk.Calls.Clear();
        third.RaiseFailedToLoad("no fill");
        Assert.Equal(["CreateRewarded(citycab-test-rewarded)", "LoadRewarded(citycab-test-rewarded)"], _sdk.Calls);
        Assert.Equal(["RewardedAdFailedToLoad event received with message: no fill"], order);
    }

    [Fact]
    public void Offline_initialisation_keeps_one_retry_pending_and_retries_every_five_real_seconds_even_when_frozen()
    {
        var ads = Start(online: false);
        ads.InitializeAds();
        Assert.True(ads.initializedCalled);
        ads.InitializeAds();
        Assert.True(ads.initializedCalled);
        // Game time stands still from here on, so retries that arrive at all must be counting real
        // seconds.
        _world.Runtime.Time.Scale = 0f;

        // Passes the first retry at about 5 seconds, which finds no network and arranges the next
        // one for about 10. With the network back, 4.8 more seconds make 9.9 and nothing happens;
        // the last 0.2 make 10.1 and the SDK is called. A single Initialize also shows that the
        // second InitializeAds call did not queue a retry of its own.
        _world.Seconds(5.1f);
        Assert.Empty(_sdk.Calls);
        Assert.True(ads.initializedCalled);

        _world.Runtime.App.NetworkReachable = true;
        _world.Seconds(4.8f);
        Assert.Empty(_sdk.Calls);
        _world.Seconds(0.2f);
        Assert.Equal(["Initialize", "PauseInBackground(True)"], _sdk.Calls);
        Assert.False(ads.initializedCalled);
        Assert.Empty(_world.Runtime.Log.Errors);
    }

    [Fact]
    public void Rate_us_hands_the_store_link_to_the_opener_exactly_as_written()
    {
        var opener = new RecordingOpener();
        _world.Runtime.App.UrlOpener = opener;
        var ads = Start();
        ads.RateUs();
        Assert.Equal(["market://details?id=com.example.cab"], opener.Opened);
    }

    [Theory]
    [InlineData("", "fill=100")]
    [InlineData("citycab-test-rewarded", "fill=0")]
    [InlineData("citycab-test-rewarded", "fail=network,latency=0")]
    public void Rewarded_loads_that_keep_failing_retry_frame_by_frame_instead_of_recursing(string unit, string settings)
    {
        _world.Load(rt =>
        {
            _ads = new Entity(rt, "AdManager").AddComponent<MobAdsNetwork>();
            // The simulated SDK needs the runtime of the world being loaded, so it is built inside
            // this callback and Start is not used.
            _ads.Sdk = new SimulatedAdSdk(rt, AdNetworkSettings.Parse(settings, out _));
            _ads.RewardedVideoId = unit;
            _ads.PackageName = "com.example.cab";
            _ads.InterstitialIds = ["int-a"];
        });
        _world.Runtime.App.NetworkReachable = true;
        _ads.InitializeAds();
        _world.Seconds(3f);
        Assert.True(_ads.initialized);
        int failures = _world.Runtime.Log.Lines.Count(l => l.StartsWith("RewardedAdFailedToLoad", StringComparison.Ordinal));
        // The lower bound shows that retries go on. The upper one allows 60 a second over the
        // three seconds, which retries that reloaded inside their own failure would overrun or
        // never return from.
        Assert.InRange(failures, 5, 180);
        Assert.Empty(_world.Runtime.Log.Errors);
    }

    /// <summary>
    /// Keeps the link as text, so the test can compare it exactly and nothing is opened.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }
}
