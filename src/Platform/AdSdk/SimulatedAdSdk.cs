using CityCab.Engine;
using CityCab.Engine.Objects;

namespace CityCab.Platform.AdSdk;

/// <summary>
/// The desktop's ad SDK: no network. A load fills or fails after <see cref="AdNetworkSettings.Latency"/> of real
/// time as the settings say; every event is delivered on a later frame. Interstitials and rewarded ads cover
/// the screen with an <see cref="AdCard"/>; the banner is a thin strip at the bottom edge.
/// </summary>
public sealed class SimulatedAdSdk(Runtime runtime, AdNetworkSettings? settings = null) : IAdSdk
{
    public const float InitDelay = 0.2f;

    private SimulatedAdHost? _host;
    private int _fillCredit;
    private double? _lastInterstitial;

    public AdNetworkSettings Settings { get; } = settings ?? new AdNetworkSettings();
    public bool PauseInBackground { get; private set; }

    internal Runtime Runtime => runtime;

    internal SimulatedAdHost Host
    {
        get
        {
            if (_host is null || _host.Entity.IsDestroyed)
            {
                var e = new Entity(runtime, "AdSdk");
                runtime.DontDestroyOnLoad(e);
                _host = e.AddComponent<SimulatedAdHost>();
            }
            return _host;
        }
    }

    /// <summary>Whether an interstitial was shown less than the cap ago; a capped one reports itself not loaded.</summary>
    internal bool InterstitialCapped => _lastInterstitial is double t && runtime.Time.RealTime - t < Settings.InterstitialCap;

    internal void InterstitialShown() => _lastInterstitial = runtime.Time.RealTime;

    public void Initialize(Action<InitializationStatus> onComplete) => Host.After(InitDelay, () => onComplete(new InitializationStatus(true)));

    public void SetPauseInBackground(bool pause) => PauseInBackground = pause;

    // The simulation serves no personalised ads, so the adapters' consent has nothing to change.
    public void SetRestrictDataCollection(bool value) { }
    public void SetUserHasGivenConsent(bool value) { }
    public void SetGdprConsent(bool value) { }
    public void SetGdprApplies(bool value) { }
    public void SetGdprConsentString(string value) { }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new SimulatedBanner(this, unitId, position);
    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(this, unitId);
    public IRewardedAd CreateRewardedAd(string unitId) => new SimulatedRewarded(this, unitId);

    /// <summary>Why a load of <paramref name="unitId"/> fails now, or null when it fills.</summary>
    internal string? LoadFailure(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId) || Settings.Failure == AdFailure.InvalidId) return "invalid ad unit id";
        if (Settings.Failure == AdFailure.NetworkError) return "network error";
        if (Settings.Failure == AdFailure.NoFill) return "no fill";
        // An even spread instead of a random draw, so a seeded run fills the same loads every time.
        _fillCredit += Settings.FillPercent;
        if (_fillCredit < 100) return "no fill";
        _fillCredit -= 100;
        return null;
    }
}
