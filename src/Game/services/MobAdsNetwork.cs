using CityCab.Engine;

namespace CityCab.Game.Services;

/// <summary>The game's only contact with the ad SDK.</summary>
public sealed class MobAdsNetwork : Component
{
    public static MobAdsNetwork? instance;

    internal static void ResetStatics() => instance = null;

    public void InitializeAds() { }
    public void showBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
}
