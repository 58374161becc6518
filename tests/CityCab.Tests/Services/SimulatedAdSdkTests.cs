using CityCab.Engine;
using CityCab.Platform.AdSdk;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class SimulatedAdSdkTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly SimulatedAdSdk _sdk;
    private readonly List<string> _events = new();

    public SimulatedAdSdkTests()
    {
        GameStatics.ResetAll();
        _world.Load(_ => { });
        _sdk = new SimulatedAdSdk(_world.Runtime);
    }

    public void Dispose() => _world.Dispose();

    private static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    private Entity? Find(string name) => _world.Runtime.Find(name);

    [Fact]
    public void An_interstitial_loads_in_real_time_covers_the_screen_and_closes_by_itself()
    {
        var ad = _sdk.CreateInterstitial("unit");
        ad.OnAdLoaded += (_, _) => _events.Add("loaded");
        ad.OnAdOpening += (_, _) => _events.Add("opening");
        ad.OnAdClosed += (_, _) => _events.Add("closed");
        _world.Runtime.Time.Scale = 0f;
        ad.LoadAd(Request());
        Assert.False(ad.IsLoaded());
        _world.Seconds(SimulatedAdSdk.LoadDelay + 0.05f);
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.NotNull(Find("Advertisement"));
        Assert.Null(Find("AdClose"));
        _world.Seconds(1.05f);
        Assert.NotNull(Find("AdClose"));
        _world.Seconds(4f);
        Assert.Null(Find("Advertisement"));
        Assert.Equal(["loaded", "opening", "closed"], _events);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void The_close_button_ends_an_interstitial_early_and_a_rewarded_ad_then_pays_nothing()
    {
        var ad = _sdk.CreateRewardedAd("unit");
        ad.OnUserEarnedReward += (_, _) => _events.Add("reward");
        ad.OnAdClosed += (_, _) => _events.Add("closed");
        ad.OnAdFailedToShow += (_, e) => _events.Add("failed: " + e.Message);
        ad.Show();
        ad.LoadAd(Request());
        _world.Seconds(0.6f);
        ad.Show();
        _world.Seconds(1.1f);
        Find("AdClose")!.GetComponent<UiButton>()!.Tap();
        Assert.Null(Find("Advertisement"));
        _world.Seconds(5f);
        Assert.Equal(["failed: ad not loaded", "closed"], _events);

        ad.LoadAd(Request());
        _world.Seconds(0.6f);
        ad.Show();
        _world.Seconds(5.1f);
        Assert.Equal(["failed: ad not loaded", "closed", "reward", "closed"], _events);
    }

    [Fact]
    public void The_banner_is_a_strip_that_shows_hides_and_goes_with_destroy()
    {
        var banner = _sdk.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top);
        banner.OnAdLoaded += (_, _) => _events.Add("loaded");
        banner.LoadAd(Request());
        _world.Seconds(0.6f);
        Assert.NotNull(Find("Banner"));
        banner.Hide();
        Assert.Null(Find("Banner"));
        banner.Show();
        Assert.NotNull(Find("Banner"));
        banner.Destroy();
        Assert.Null(Find("AdBanner"));
        Assert.Equal(["loaded"], _events);
    }

    [Fact]
    public void Initialisation_completes_after_a_short_real_time_delay_and_the_overlay_survives_a_scene_load()
    {
        bool ready = false;
        _sdk.Initialize(_ => ready = true);
        _world.Seconds(0.3f);
        Assert.True(ready);

        var ad = _sdk.CreateInterstitial("unit");
        ad.LoadAd(Request());
        _world.Seconds(0.6f);
        ad.Show();
        _world.Load(_ => { }, "Next", 97);
        Assert.NotNull(Find("Advertisement"));
    }
}
