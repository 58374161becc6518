/*
 * Loads one rewarded ad, separate from the manager's, a second after the first instance starts.
 * The ad, its unit id and the once-only flag are static, so any instance can show the ad, but its
 * events go to the instance that loaded it. Nothing reloads it after it closes or fails.
 */
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Platform.AdSdk;

namespace CityCab.Game.Services;

public enum ActiveScene { MainMenu = 0, Selection = 1, Level = 2, Gameplay = 3 }

/// <summary>A rewarded ad of its own, loaded once per run by the first instance to start; it only logs.</summary>
public sealed class RewardedVideo : Component, IRewardedAdHandlers
{
    public static string DefaultRewardedId = MobAdsNetwork.TestRewardedId;
    public static string? RewardedInterstitialFinal;
    public static string? adUnitId;
    public static IRewardedAd? rewardedAd;
    /// <summary>
    /// Set by the first instance to start; later ones see it and leave the ad alone.
    /// </summary>
    public static bool FirstTimeFlag;
    /// <summary>The ad SDK in use: the run's shared one unless a test gives another.</summary>
    public static IAdSdk? Sdk;

    /// <summary>
    /// Needed between runs: a flag left true would stop the new run from loading an ad.
    /// </summary>
    internal static void ResetStatics()
    {
        DefaultRewardedId = MobAdsNetwork.TestRewardedId;
        RewardedInterstitialFinal = null;
        adUnitId = null;
        rewardedAd = null;
        FirstTimeFlag = false;
        Sdk = null;
    }

    public ActiveScene activeScene;

    protected override void OnSceneStart()
    {
        if (FirstTimeFlag) return;
        FirstTimeFlag = true;
        RewardedInterstitialFinal = DefaultRewardedId;
        // Called by name, so the method must keep a signature without parameters.
        Invoke(nameof(CreateAndLoadRewardedAd), 1f);
    }

    public void CreateAndLoadRewardedAd()
    {
        // The fallback lets this method be called directly, before any instance has started.
        adUnitId = RewardedInterstitialFinal ?? DefaultRewardedId;
        Sdk ??= MobAdsNetwork.SharedSdk(Runtime);
        rewardedAd = Sdk.CreateRewardedAd(adUnitId);
        RewardedAdEvents.Attach(rewardedAd, this);
        // The same consent extra as the manager's requests: a player who refused personalised ads gets none here either.
        rewardedAd.LoadAd(MobAdsNetwork.BuildRequest(Runtime.Prefs));
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Runtime.Log.Info("Rewarded ad is not ready yet");
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Runtime.Log.Info("RewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
        => Runtime.Log.Info("RewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Runtime.Log.Info("RewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
        => Runtime.Log.Info("RewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Runtime.Log.Info("RewardedAdClosed event received");

    /// <summary>
    /// The line depends on the `activeScene` of the instance that attached the handlers, even if
    /// another instance showed the ad. A value outside the enum logs nothing.
    /// </summary>
    public void OnSuccess(object? sender, EventArgs args)
    {
        string? line = activeScene switch
        {
            ActiveScene.MainMenu => "onSuccess: MM",
            ActiveScene.Selection => "onSuccess: SS",
            ActiveScene.Level => "onSuccess: LS",
            ActiveScene.Gameplay => "onSuccess: GP",
            _ => null,
        };
        if (line is not null) Runtime.Log.Info(line);
    }
}
