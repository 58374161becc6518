/*
 * Exercises SimulatedAdSdk and its settings parser in a TestWorld, with time moved forward by
 * frames and seconds. A test creates an ad, attaches handlers that append to a shared event list,
 * loads it, lets time pass, and then taps the entities the SDK puts on screen. Results arrive on
 * later frames, so nearly every step is followed by some simulated time before its outcome is
 * checked. Waiting times are chosen just short of and just past a limit, so changing a default in
 * the settings means adjusting them.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Platform.AdSdk;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class SimulatedAdSdkTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _events = new();
    private SimulatedAdSdk _sdk;

    public SimulatedAdSdkTests()
    {
        GameStatics.ResetAll();
        _world.Load(_ => { });
        // Created after the scene has loaded, with default settings. Tests that need other
        // settings replace the field before creating an ad.
        _sdk = new SimulatedAdSdk(_world.Runtime);
    }

    public void Dispose() => _world.Dispose();

    private static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    private Entity? Find(string name) => _world.Runtime.Find(name);

    private void Tap(string name) => Find(name)!.GetComponent<UiButton>()!.Tap();

    private IInterstitialAd LoadedInterstitial(string unit = "unit")
    {
        var ad = _sdk.CreateInterstitial(unit);
        ad.OnAdLoaded += (_, _) => _events.Add("loaded");
        ad.OnAdOpening += (_, _) => _events.Add("opening");
        ad.OnAdClosed += (_, _) => _events.Add("closed");
        ad.OnAdLeavingApplication += (_, _) => _events.Add("left");
        ad.LoadAd(Request());
        // Waits a little longer than the configured latency, so the load has been answered on
        // return. The ad can still be unready if the interstitial cap holds it back.
        _world.Seconds(_sdk.Settings.Latency + 0.05f);
        return ad;
    }

    [Fact]
    public void An_interstitial_loads_in_real_time_and_its_card_is_closed_by_the_player_after_two_seconds()
    {
        // Stops game time, so loading and the close countdown must both run on real time to
        // finish.
        _world.Runtime.Time.Scale = 0f;
        var ad = LoadedInterstitial();
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.Equal(["loaded"], _events);
        // Opening is reported a frame after Show, not during the call, as the unchanged list above
        // confirms.
        _world.Frames(1);
        Assert.Equal(["loaded", "opening"], _events);
        Assert.NotNull(Find("Advertisement"));
        Assert.Null(Find("AdClose"));
        Assert.Equal("Close in 2", Find("AdTimer")!.GetComponent<UiLabel>()!.Text);
        // The close button is due after two seconds: it is still missing at 1.9 and present at
        // 2.1.
        _world.Seconds(1.9f);
        Assert.Null(Find("AdClose"));
        _world.Seconds(0.2f);
        Assert.NotNull(Find("AdClose"));

        // It waits for the player however long that takes.
        _world.Seconds(10f);
        Assert.NotNull(Find("Advertisement"));
        // Installing reports that the player left the application but opens no link and leaves the
        // card up, so the close button still has to be tapped.
        Tap("AdInstall");
        Tap("AdClose");
        Assert.Null(Find("Advertisement"));
        _world.Frames(1);
        Assert.Equal(["loaded", "opening", "left", "closed"], _events);
        Assert.Empty(_world.Runtime.App.OpenedUrls);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_rewarded_ad_counts_down_pays_its_reward_then_offers_the_close_button()
    {
        var ad = _sdk.CreateRewardedAd("unit");
        ad.OnUserEarnedReward += (_, _) => _events.Add("reward");
        ad.OnAdClosed += (_, _) => _events.Add("closed");
        ad.OnAdFailedToShow += (_, e) => _events.Add("failed: " + e.Message);
        // Nothing has been loaded, so this reports a failure through the event instead of
        // throwing. The ad stays usable and is loaded properly afterwards.
        ad.Show();
        _world.Frames(1);
        Assert.Equal(["failed: ad not loaded"], _events);

        ad.LoadAd(Request());
        _world.Seconds(0.4f);
        ad.Show();
        // One second into a five-second countdown leaves "Reward in 4". Another 4.1 seconds make
        // 5.1, when the reward is paid and the close button becomes available.
        _world.Seconds(1f);
        Assert.Equal("Reward in 4", Find("AdTimer")!.GetComponent<UiLabel>()!.Text);
        Assert.Null(Find("AdClose"));
        _world.Seconds(4.1f);
        Assert.Equal(["failed: ad not loaded", "reward"], _events);
        Tap("AdClose");
        _world.Frames(1);
        Assert.Equal(["failed: ad not loaded", "reward", "closed"], _events);
    }

    [Theory]
    [InlineData("", "fill=100", "invalid ad unit id")]
    [InlineData("unit", "fill=0", "no fill")]
    [InlineData("unit", "fail=nofill", "no fill")]
    [InlineData("unit", "fail=network", "network error")]
    [InlineData("unit", "fail=invalid", "invalid ad unit id")]
    public void A_failed_load_arrives_on_a_later_frame_so_reloading_at_once_never_recurses(string unit, string settings, string message)
    {
        _sdk = new SimulatedAdSdk(_world.Runtime, AdNetworkSettings.Parse(settings + ",latency=0", out _));
        int failures = 0;
        bool inCall = false;
        // Loads an ad that requests its own replacement when it fails, the pattern that would
        // recurse without end if failures were raised inside LoadAd.
        IRewardedAd Load()
        {
            var ad = _sdk.CreateRewardedAd(unit);
            ad.OnAdFailedToLoad += (_, e) =>
            {
                // The flag is true only while LoadAd is running, so this fails if the SDK raises
                // the event from within the call.
                Assert.False(inCall);
                Assert.Equal(message, e.Message);
                failures++;
                Load();
            };
            inCall = true;
            ad.LoadAd(Request());
            inCall = false;
            return ad;
        }
        Load();
        Assert.Equal(0, failures);
        _world.Frames(30);
        // With zero latency there can be at most one failure a frame, so 30 frames give no more
        // than 30; the lower bound proves the chain keeps going.
        Assert.InRange(failures, 10, 30);
    }

    [Fact]
    public void Interstitials_are_capped_at_one_per_thirty_seconds_of_real_time()
    {
        var first = LoadedInterstitial("a");
        first.Show();
        // The cap counts from the show, not the close. The 2.1 seconds here and 0.35 in the second
        // load make 2.45; adding 27.3 gives 29.75, still too early, and 0.4 more gives 30.15. The
        // second ad then becomes ready without another LoadAd call.
        _world.Seconds(2.1f);
        Tap("AdClose");
        var second = LoadedInterstitial("b");
        Assert.False(second.IsLoaded());
        _world.Runtime.Time.Scale = 0f;
        _world.Seconds(27.3f);
        Assert.False(second.IsLoaded());
        _world.Seconds(0.4f);
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void A_fill_rate_fills_an_even_share_of_loads()
    {
        _sdk = new SimulatedAdSdk(_world.Runtime, new AdNetworkSettings { FillPercent = 50 });
        var outcomes = new List<string>();
        // The share is spread evenly and not drawn at random, so at 50 percent four loads give
        // none, filled, none, filled each time, and the exact order can be compared.
        for (int i = 0; i < 4; i++)
        {
            var ad = _sdk.CreateInterstitial("unit");
            ad.OnAdLoaded += (_, _) => outcomes.Add("filled");
            ad.OnAdFailedToLoad += (_, _) => outcomes.Add("none");
            ad.LoadAd(Request());
        }
        _world.Seconds(0.5f);
        Assert.Equal(["none", "filled", "none", "filled"], outcomes);
    }

    [Fact]
    public void The_banner_is_a_strip_that_shows_hides_and_goes_with_destroy()
    {
        var banner = _sdk.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top);
        banner.OnAdLoaded += (_, _) => _events.Add("loaded");
        banner.LoadAd(Request());
        _world.Seconds(0.4f);
        Assert.NotNull(Find("Banner"));
        banner.Hide();
        // A hidden strip can no longer be found by name, so the lookup serves as the visibility
        // check.
        Assert.Null(Find("Banner"));
        banner.Show();
        Assert.NotNull(Find("Banner"));
        banner.Destroy();
        Assert.Null(Find("AdBanner"));
        Assert.Equal(["loaded"], _events);
    }

    [Fact]
    public void Initialisation_completes_after_a_short_real_time_delay_and_the_card_survives_a_scene_load()
    {
        bool ready = false;
        _sdk.Initialize(_ => ready = true);
        _world.Seconds(0.3f);
        Assert.True(ready);

        LoadedInterstitial().Show();
        // The card has to outlive the scene it was opened in, otherwise the ad would vanish
        // without a close and its owner would go on waiting.
        _world.Load(_ => { }, "Next", 97);
        Assert.NotNull(Find("Advertisement"));
    }

    /// <summary>
    /// Options left out keep their defaults: fill 100, latency 0.3, no failure and a cap of 30. The
    /// rows also show that a percent sign after the fill and a space after a comma are accepted.
    /// </summary>
    [Theory]
    [InlineData("", 100, 0.3f, AdFailure.None, 30f)]
    [InlineData("fill=0", 0, 0.3f, AdFailure.None, 30f)]
    [InlineData("fill=40%,latency=1.5", 40, 1.5f, AdFailure.None, 30f)]
    [InlineData("fail=network, cap=0", 100, 0.3f, AdFailure.NetworkError, 0f)]
    [InlineData("fail=invalid", 100, 0.3f, AdFailure.InvalidId, 30f)]
    public void The_ads_option_reads_fill_latency_failure_and_cap(string text, int fill, float latency, AdFailure failure, float cap)
    {
        var s = AdNetworkSettings.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal((fill, latency, failure, cap), (s!.FillPercent, s.Latency, s.Failure, s.InterstitialCap));
    }

    /// <summary>
    /// Covers a fill outside 0 to 100, a value that is no number, an unknown failure name and an
    /// unknown key. Each gives null settings and an error containing the syntax text, so callers
    /// must check for null.
    /// </summary>
    [Theory]
    [InlineData("fill=101")]
    [InlineData("fill=-1")]
    [InlineData("latency=soon")]
    [InlineData("fail=sometimes")]
    [InlineData("speed=2")]
    public void A_bad_ads_option_is_refused_with_the_syntax(string text)
    {
        Assert.Null(AdNetworkSettings.Parse(text, out var error));
        Assert.Contains(AdNetworkSettings.Syntax, error);
    }
}
