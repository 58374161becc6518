namespace CityCab.Platform.AdSdk;

/// <summary>
/// The ad SDK as the game sees it: start-up, the consent switches of its four mediation adapters, and the
/// three kinds of ad object. Callbacks and events arrive on the engine's main thread.
/// </summary>
public interface IAdSdk
{
    void Initialize(Action<InitializationStatus> onComplete);
    /// <summary>Pause the game while a full-screen ad covers it.</summary>
    void SetPauseInBackground(bool pause);

    /// <summary>First adapter: its data-collection restriction switch.</summary>
    void SetRestrictDataCollection(bool value);
    /// <summary>Second adapter: "user has given consent".</summary>
    void SetUserHasGivenConsent(bool value);
    /// <summary>Third adapter: GDPR consent.</summary>
    void SetGdprConsent(bool value);
    /// <summary>Fourth adapter: whether GDPR applies.</summary>
    void SetGdprApplies(bool value);
    /// <summary>Fourth adapter: the GDPR consent string.</summary>
    void SetGdprConsentString(string value);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewardedAd(string unitId);
}
