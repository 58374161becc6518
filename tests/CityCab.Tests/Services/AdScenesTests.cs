/*
 * Opens the game's real scenes in a FrontEndWorld and checks that the ad, analytics and
 * cross-promotion objects placed there are configured and work together. Tests tap buttons by
 * entity name and let simulated seconds pass, while the simulated network loads and shows ads by
 * itself. Outcomes are read from static instances, the analytics event list, the log and label
 * texts. The statics are therefore reset before the world is built.
 */
using CityCab.Game.Scenes;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Platform.Analytics;
using CityCab.Tests.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

/// <summary>The ad, analytics and cross-promotion pieces as the shipped scenes place them, on the simulated network.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdScenesTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public AdScenesTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads a label by its entity name; an entity without a UiLabel fails the test with a null
    /// reference.
    /// </summary>
    private string Text(string name) => _game.Get(name).GetComponent<CityCab.Engine.Ui.UiLabel>()!.Text;

    [Fact]
    public void The_main_menu_supplies_every_ad_setting_and_places_analytics_and_cross_promotion()
    {
        _game.Open(SceneNames.MainMenu);
        var ads = MobAdsNetwork.instance!;
        Assert.Equal(AdSettings.InterstitialIds, ads.InterstitialIds);
        // The rotation test needs a second id to move on to.
        Assert.True(ads.InterstitialIds.Length > 1);
        Assert.Equal((AdSettings.BannerId, AdSettings.RewardedId, _game.Runtime.App.PackageId), (ads.BannerID, ads.RewardedVideoId, ads.PackageName));

        var promo = ServerIconAD.serverAdInstance!;
        Assert.Equal(AdSettings.FeedUrl, promo.fetchURL);
        Assert.Equal(6, promo.iconsPlacements.Length);
        // Slots start closed, because they open only once a feed has been read.
        Assert.All(promo.iconsPlacements, slot => Assert.False(slot.ActiveSelf));
        Assert.Same(_game.Get("MoreGames"), promo.moreGamesButton);
        Assert.False(promo.AdsPanel!.ActiveSelf);

        Assert.Equal(1, AnalyticsSdk.InitializeCount);
        Assert.Contains(AnalyticsSdk.Events, e => e is { Kind: "design", Id: "eventName", Value: 50f });
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, ActiveScene.MainMenu)]
    [InlineData(SceneNames.Garage, ActiveScene.Selection)]
    [InlineData(SceneNames.Levels, ActiveScene.Level)]
    [InlineData(SceneNames.FreeMode, ActiveScene.Gameplay)]
    public void A_rewarded_video_sits_in_each_scene_its_kind_names(string scene, ActiveScene kind)
    {
        _game.Open(scene);
        Assert.Equal(kind, _game.Get("RewardedVideo").GetComponent<RewardedVideo>()!.activeScene);
    }

    [Fact]
    public void After_consent_interstitials_load_show_as_a_card_and_rotate_on_close()
    {
        _game.Open(SceneNames.MainMenu);
        // Accepting consent is what sets the ad manager going; one second then covers both
        // initialisation and the first load.
        _game.Tap("Accept");
        _game.World.Seconds(1f);
        var ads = MobAdsNetwork.instance!;
        Assert.True(ads.initialized);
        Assert.Equal(AdSettings.InterstitialIds[0], MobAdsNetwork.interstitial!.UnitId);

        ads.ShowInterstitial();
        // The card's close button is tapped only after two seconds of showing.
        _game.World.Seconds(2.1f);
        _game.Tap("AdClose");
        _game.World.Frames(1);
        // Closing loads the next id in the list, so the second unit is now waiting.
        Assert.Equal(AdSettings.InterstitialIds[1], MobAdsNetwork.interstitial!.UnitId);
        Assert.Equal([AdAction.Show, AdAction.Undefined], AnalyticsSdk.Events.Where(e => e.Kind == "ad").Select(e => e.Action));
    }

    [Fact]
    public void The_ad_test_scene_counts_a_rewarded_ad_to_its_reward_and_drives_the_standalone_one()
    {
        _game.Open(SceneNames.AdsTest);
        // Tapped before initialising, so it counts as a failure; BtnInitialize then puts both
        // labels back to 0.
        _game.Tap("BtnRewarded");
        Assert.Equal(("0", "1"), (Text("SuccessCount"), Text("FailCount")));
        _game.Tap("BtnInitialize");
        Assert.Equal(("0", "0"), (Text("SuccessCount"), Text("FailCount")));
        _game.World.Seconds(1.5f);

        _game.Tap("BtnRewarded");
        _game.World.Seconds(2f);
        // Two seconds in, three remain, so the reward comes after five; the next 3.1 s step just
        // passes that point.
        Assert.Equal("Reward in 3", Text("AdTimer"));
        _game.World.Seconds(3.1f);
        Assert.Equal("1", Text("SuccessCount"));
        _game.Tap("AdClose");

        _game.Tap("BtnRewardedVideo");
        _game.World.Seconds(5.2f);
        Assert.Contains("onSuccess: MM", _game.Runtime.Log.Lines);
        _game.Tap("AdClose");
        // The standalone video has paid out too, yet the panel's counts stay as they were, since
        // it reports to the log only.
        Assert.Equal(("1", "0"), (Text("SuccessCount"), Text("FailCount")));
    }
}
