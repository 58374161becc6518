namespace CityCab.Platform.AdSdk;

/// <summary>A full-screen card the player closes after <see cref="AdNetworkSettings.CloseDelay"/>; capped per the network.</summary>
internal sealed class SimulatedInterstitial(SimulatedAdSdk sdk, string unitId) : SimulatedAd(sdk, unitId), IInterstitialAd
{
    public bool IsLoaded() => Loaded && !Destroyed && !Sdk.InterstitialCapped;

    public void Show()
    {
        if (!IsLoaded()) return;
        Loaded = false;
        Sdk.InterstitialShown();
        RaiseOpening();
        AdCard.Show(Sdk, UnitId, rewarded: false, clicked: RaiseLeaving, reward: null, closed: RaiseClosed);
    }
}
