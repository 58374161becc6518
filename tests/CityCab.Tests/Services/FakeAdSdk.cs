/*
 * Implements the ad SDK interface in memory, so a test can watch what the code under test asks for
 * and play the SDK's part itself. Requests made of the SDK and its ads are written as text into
 * one shared list, which lets a test compare order across different ads. The create methods also
 * keep the ad objects they return, so a test can pick one up and call its raise helpers. No event
 * or init callback fires by itself: loading or showing an ad just records the call until the test
 * raises the outcome.
 */
using CityCab.Platform.AdSdk;

namespace CityCab.Tests.Services;

/// <summary>A scripted ad SDK: records every call in order; the test decides when ads load, fail or close.</summary>
public sealed class FakeAdSdk : IAdSdk
{
    public List<string> Calls { get; } = new();
    public List<Action<InitializationStatus>> InitCallbacks { get; } = new();
    public List<FakeBanner> Banners { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<FakeRewarded> Rewarded { get; } = new();
    public List<AdRequest> Requests { get; } = new();

    /// <summary>
    /// Answers the latest Initialize call, so earlier callbacks stay unanswered if there were
    /// several. Initialize must have been called first, because indexing an empty list from the end
    /// throws.
    /// </summary>
    public void CompleteInit() => InitCallbacks[^1](new InitializationStatus(true));

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Calls.Add("Initialize");
        InitCallbacks.Add(onComplete);
    }

    /// <summary>
    /// A bool is formatted as "True" or "False", so expected strings need the capital letter.
    /// </summary>
    public void SetPauseInBackground(bool pause) => Calls.Add($"PauseInBackground({pause})");
    public void SetRestrictDataCollection(bool value) => Calls.Add($"RestrictDataCollection({value})");
    public void SetUserHasGivenConsent(bool value) => Calls.Add($"UserHasGivenConsent({value})");
    public void SetGdprConsent(bool value) => Calls.Add($"GdprConsent({value})");
    public void SetGdprApplies(bool value) => Calls.Add($"GdprApplies({value})");
    public void SetGdprConsentString(string value) => Calls.Add($"GdprConsentString({value})");

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        Calls.Add($"CreateBanner({unitId})");
        var b = new FakeBanner(this, unitId);
        // Keeps creation order, so the last element is the ad now in use after a reload and the
        // earlier ones are those it replaced.
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        Calls.Add($"CreateInterstitial({unitId})");
        var i = new FakeInterstitial(this, unitId);
        Interstitials.Add(i);
        return i;
    }

    public IRewardedAd CreateRewardedAd(string unitId)
    {
        Calls.Add($"CreateRewarded({unitId})");
        var r = new FakeRewarded(this, unitId);
        Rewarded.Add(r);
        return r;
    }

    /// <summary>What the three fakes share: the events every ad has, recorded loads and the raise helpers.</summary>
    public abstract class FakeAd(FakeAdSdk sdk, string unitId, string kind)
    {
        /// <summary>
        /// An event can be raised or tested for null only inside the class that declares it, which
        /// is why the raise helpers and the base null checks live here and not in the derived
        /// fakes.
        /// </summary>
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;

        protected FakeAdSdk Sdk => sdk;
        public string UnitId => unitId;
        /// <summary>
        /// Showing or failing an ad does not reset this, so an ad raised as loaded keeps reporting
        /// loaded until a test sets it back.
        /// </summary>
        public bool Loaded { get; set; }
        public virtual bool HasHandlers => OnAdLoaded is not null || OnAdFailedToLoad is not null || OnAdOpening is not null || OnAdClosed is not null;

        /// <summary>
        /// The kind forms the entry's name: "Interstitial" with unit int-a gives
        /// "LoadInterstitial(int-a)". The request is kept apart so its keywords and extras can be
        /// checked.
        /// </summary>
        public void LoadAd(AdRequest request) { sdk.Calls.Add($"Load{kind}({unitId})"); sdk.Requests.Add(request); }
        public bool IsLoaded() => Loaded;

        /// <summary>
        /// The flag is set before the event, so a handler that asks IsLoaded gets true.
        /// </summary>
        public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
        public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
        public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
        public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public sealed class FakeBanner(FakeAdSdk sdk, string unitId) : FakeAd(sdk, unitId, "Banner"), IBannerView
    {
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public bool Visible { get; private set; }
        public bool Destroyed { get; private set; }

        public void Show() { Sdk.Calls.Add("ShowBanner"); Visible = true; }
        public void Hide() { Sdk.Calls.Add("HideBanner"); Visible = false; }
        public void Destroy() { Sdk.Calls.Add($"DestroyBanner({UnitId})"); Destroyed = true; }
        public void RaiseLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    public sealed class FakeInterstitial(FakeAdSdk sdk, string unitId) : FakeAd(sdk, unitId, "Interstitial"), IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public int ShowCount { get; private set; }
        public override bool HasHandlers => base.HasHandlers || OnAdLeavingApplication is not null;

        public void Show() { Sdk.Calls.Add($"ShowInterstitial({UnitId})"); ShowCount++; }
        /// <summary>
        /// Leaves the handlers attached, so HasHandlers tells a test whether the owner
        /// unsubscribed.
        /// </summary>
        public void Destroy() => Sdk.Calls.Add($"DestroyInterstitial({UnitId})");
        public void RaiseLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    public sealed class FakeRewarded(FakeAdSdk sdk, string unitId) : FakeAd(sdk, unitId, "Rewarded"), IRewardedAd
    {
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<EventArgs>? OnUserEarnedReward;

        public override bool HasHandlers => base.HasHandlers || OnAdFailedToShow is not null || OnUserEarnedReward is not null;

        public void Show() => Sdk.Calls.Add($"ShowRewarded({UnitId})");
        /// <summary>
        /// Forwards to the shared helper under a name that stands clear of RaiseFailedToShow.
        /// </summary>
        public void RaiseFailedToLoad(string message) => RaiseFailed(message);
        public void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));
        public void RaiseEarned() => OnUserEarnedReward?.Invoke(this, EventArgs.Empty);
    }
}
