/*
 * Shows a loaded rewarded ad once on an AdCard and turns the card's callbacks into events raised
 * on a later frame.
 */
namespace CityCab.Platform.AdSdk;

/// <summary>A full-screen card that counts down <see cref="AdNetworkSettings.RewardDelay"/>, pays the reward, then may be closed.</summary>
internal sealed class SimulatedRewarded(SimulatedAdSdk sdk, string unitId) : SimulatedAd(sdk, unitId), IRewardedAd
{
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnUserEarnedReward;

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded)
        {
            Later(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("ad not loaded")));
            return;
        }
        // The load is spent before the card opens, so another Show without a new fill ends in
        // OnAdFailedToShow.
        Loaded = false;
        RaiseOpening();
        AdCard.Show(Sdk, UnitId, rewarded: true, clicked: RaiseLeaving,
            reward: () => Later(() => OnUserEarnedReward?.Invoke(this, EventArgs.Empty)), closed: RaiseClosed);
    }
}
