/*
 * Forwards each button press to the shared `MobAdsNetwork.instance`, which must exist before any
 * of these methods runs, and hands over its own two reward methods as callbacks. They count the
 * outcome and write it to the labels.
 */
using System.Globalization;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Game.Services;

/// <summary>Test panel: drives the ad manager from buttons and counts rewarded outcomes.</summary>
public sealed class AdsCallingScript : Component
{
    public int success;
    public int fails;
    public UiLabel? successCount;
    public UiLabel? failCOunt;

    public void InitializeAds()
    {
        MobAdsNetwork.instance!.InitializeAds();
        successCount!.Text = "0";
        failCOunt!.Text = "0";
    }

    public void ShowIntersitial() => MobAdsNetwork.instance!.ShowInterstitial();

    public void ShowBanner() => MobAdsNetwork.instance!.showBanner();

    public void HideBanner() => MobAdsNetwork.instance!.HideBanner();

    /// <summary>
    /// With no rewarded ad loaded, `RewardFailed` runs before this call returns.
    /// </summary>
    public void ShowRewardedAd() => MobAdsNetwork.instance!.ShowRewardedAd(RewardSuccessfull, RewardFailed);

    public void RewardSuccessfull()
    {
        success++;
        successCount!.Text = success.ToString(CultureInfo.InvariantCulture);
    }

    public void RewardFailed()
    {
        fails++;
        failCOunt!.Text = fails.ToString(CultureInfo.InvariantCulture);
    }
}
