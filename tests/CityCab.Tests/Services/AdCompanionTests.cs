/*
 * Exercises three small components beside the main ad managers: the analytics starter, the test
 * panel that counts rewarded outcomes, and the standalone rewarded video. Each test builds a tiny
 * scene in a TestWorld and plays the network's part through FakeAdSdk, whose Raise and Complete
 * calls decide when an ad loads, pays out or closes. Much of the state under test is static, so
 * the constructor resets it and the class shares a collection with other users of those statics.
 */
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.Services;
using CityCab.Platform.Analytics;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class AdCompanionTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly FakeAdSdk _sdk = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one starts from reset statics.
    /// </summary>
    public AdCompanionTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Each_visit_to_the_analytics_scene_initialises_again_and_sends_one_more_design_event()
    {
        for (int visit = 0; visit < 2; visit++)
        {
            // Each pass loads another scene with a fresh component, which is what makes
            // initialisation run again.
            _world.Load(rt => new Entity(rt, "Analytics").AddComponent<AnalyticsScript>(), "Menu" + visit, 90 + visit);
            _world.Frames(2);
        }
        Assert.Equal(2, AnalyticsSdk.InitializeCount);
        Assert.Equal(2, AnalyticsSdk.Events.Count(e => e is { Kind: "design", Id: "eventName", Value: 50f }));
    }

    [Fact]
    public void The_test_panel_counts_rewarded_outcomes_and_its_reset_clears_only_the_labels()
    {
        AdsCallingScript panel = null!;
        _world.Load(rt =>
        {
            var ads = new Entity(rt, "Ads").AddComponent<MobAdsNetwork>();
            ads.Sdk = _sdk;
            ads.InterstitialIds = ["i"];
            var e = new Entity(rt, "Panel");
            panel = e.AddComponent<AdsCallingScript>();
            panel.successCount = new Entity(rt, "S", e).AddComponent<UiLabel>();
            panel.failCOunt = new Entity(rt, "F", e).AddComponent<UiLabel>();
        });
        _world.Frames(1);

        // Nothing has been initialised or loaded yet, so both requests count as failures.
        panel.ShowRewardedAd();
        panel.ShowRewardedAd();
        Assert.Equal("2", panel.failCOunt!.Text);

        panel.InitializeAds();
        _sdk.CompleteInit();
        Assert.Equal(("0", "0"), (panel.successCount!.Text, panel.failCOunt.Text));

        _sdk.Rewarded[^1].RaiseLoaded();
        panel.ShowRewardedAd();
        _sdk.Rewarded[^1].RaiseEarned();
        _sdk.Rewarded[^1].RaiseClosed();
        // The previous ad is used up and no new one has been loaded, so this request fails. The
        // label goes from "0" to "3", not "1", because the reset left the running count of 2
        // alone.
        panel.ShowRewardedAd();
        Assert.Equal("1", panel.successCount.Text);
        Assert.Equal("3", panel.failCOunt.Text);
    }

    [Theory]
    [InlineData(null, "1")]
    [InlineData(0, "1")]
    [InlineData(1, null)]
    public void The_standalone_rewarded_request_honours_consent_as_the_managers_do(int? consent, string? npa)
    {
        // The null case leaves the preference unset, which must act like a stored 0: the request
        // carries npa = "1". Only a stored 1 leaves the key out.
        if (consent is int c) _world.Runtime.Prefs.SetInt("ConsentSet", c);
        RewardedVideo.Sdk = _sdk;
        _world.Load(rt => new Entity(rt, "Rewarded").AddComponent<RewardedVideo>());
        _world.Seconds(1.1f);
        var request = Assert.Single(_sdk.Requests);
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal(npa, request.Extras.GetValueOrDefault("npa"));
    }

    [Theory]
    [InlineData(ActiveScene.MainMenu, "onSuccess: MM")]
    [InlineData(ActiveScene.Gameplay, "onSuccess: GP")]
    public void Only_the_first_standalone_rewarded_component_loads_and_its_reward_is_logged_by_scene(ActiveScene scene, string line)
    {
        RewardedVideo.Sdk = _sdk;
        RewardedVideo first = null!;
        _world.Load(rt =>
        {
            first = new Entity(rt, "Rewarded1").AddComponent<RewardedVideo>();
            first.activeScene = scene;
            new Entity(rt, "Rewarded2").AddComponent<RewardedVideo>();
        });
        _world.Seconds(0.9f);
        // The load waits about a second: nothing has been called at 0.9 s, and both calls are
        // there at 1.1 s.
        Assert.Empty(_sdk.Calls);
        _world.Seconds(0.2f);
        Assert.Equal(["CreateRewarded(citycab-test-rewarded)", "LoadRewarded(citycab-test-rewarded)"], _sdk.Calls);
        Assert.Equal("1", Assert.Single(_sdk.Requests).Extras["npa"]);

        first.ShowRewardedAd();
        Assert.Contains("Rewarded ad is not ready yet", _world.Runtime.Log.Lines);
        _sdk.Rewarded[^1].RaiseLoaded();
        first.ShowRewardedAd();
        _sdk.Rewarded[^1].RaiseEarned();
        _sdk.Rewarded[^1].RaiseClosed();
        Assert.Contains(line, _world.Runtime.Log.Lines);
        // Still a single ad object, so neither the second component nor the close has created
        // another.
        Assert.Single(_sdk.Rewarded);
    }
}
