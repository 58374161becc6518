/*
 * Wires a rewarded ad's six events to one handler object, so that the ad manager and
 * `RewardedVideo` share the same subscription list. `Attach` belongs before the ad is loaded, and
 * `Detach` undoes it when the owner lets the ad go.
 */
using CityCab.Platform.AdSdk;

namespace CityCab.Game.Services;

/// <summary>The six handlers a rewarded ad's owner attaches (the ad manager and the standalone rewarded component).</summary>
public interface IRewardedAdHandlers
{
    void HandleRewardedAdLoaded(object? sender, EventArgs args);
    void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args);
    void HandleRewardedAdOpening(object? sender, EventArgs args);
    void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args);
    void OnSuccess(object? sender, EventArgs args);
    void HandleRewardedAdClosed(object? sender, EventArgs args);
}

public static class RewardedAdEvents
{
    public static void Attach(IRewardedAd ad, IRewardedAdHandlers h)
    {
        ad.OnAdLoaded += h.HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += h.HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += h.HandleRewardedAdOpening;
        ad.OnAdFailedToShow += h.HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += h.OnSuccess;
        ad.OnAdClosed += h.HandleRewardedAdClosed;
    }

    /// <summary>
    /// Removal works by matching target and method, so it needs the same ad and the same handler
    /// object that `Attach` was given. An event added to one method must be added to the other.
    /// </summary>
    public static void Detach(IRewardedAd ad, IRewardedAdHandlers h)
    {
        ad.OnAdLoaded -= h.HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= h.HandleRewardedAdFailedToLoad;
        ad.OnAdOpening -= h.HandleRewardedAdOpening;
        ad.OnAdFailedToShow -= h.HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward -= h.OnSuccess;
        ad.OnAdClosed -= h.HandleRewardedAdClosed;
    }
}
