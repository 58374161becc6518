using CityCab.Game.Services;

namespace CityCab.Game.Scenes;

/// <summary>
/// What the scenes give the ad manager, the rewarded component and the cross-promotion manager: the test units
/// of the simulated network (several interstitials, so the rotation shows), the feed and the store page.
/// A real build sets its own values here.
/// </summary>
public static class AdSettings
{
    public static readonly string[] InterstitialIds = ["citycab-test-interstitial-a", "citycab-test-interstitial-b", "citycab-test-interstitial-c"];
    public const string BannerId = MobAdsNetwork.TestBannerId;
    public const string RewardedId = MobAdsNetwork.TestRewardedId;

    /// <summary>The feed; the local sample server answers here (tools/FeedServer), so a desktop build shows icons out of the box.</summary>
    public const string FeedUrl = "http://127.0.0.1:5080/feed.json";

    /// <summary>The store's public details page; "{id}" is replaced by the package id.</summary>
    public const string StorePage = "https://apps.citycab.example/details?id={id}";
}
