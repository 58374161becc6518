/*
 * Runs the life cycle of three ad kinds behind one surviving component. `InitializeAds` waits for
 * a network, passes on the stored consent and starts the SDK, whose callback `OnInitialized` loads
 * the first ads. From then on the SDK's events drive the loop: when an interstitial or rewarded ad
 * closes or fails to load, its handlers are detached and the next one is requested. The ad objects
 * are static, so other code sees the same ones, while settings, flags and callbacks belong to the
 * instance.
 */
using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Storage;
using CityCab.Engine.Time;
using CityCab.Game.State;
using CityCab.Platform.AdSdk;
using CityCab.Platform.Analytics;

namespace CityCab.Game.Services;

/// <summary>
/// The game's only contact with the ad SDK. One instance lives from the first scene on; once consent is given
/// and the network is up it keeps a banner, an interstitial (rotating over <see cref="InterstitialIds"/>) and a
/// rewarded ad loaded, and logs every ad event.
/// </summary>
public sealed class MobAdsNetwork : Component, IRewardedAdHandlers
{
    public const string NetworkName = "simulated";
    public const float RetrySeconds = 5f;

    /// <summary>
    /// Set by the first component created and null before that, so callers need it to be in the
    /// scene first.
    /// </summary>
    public static MobAdsNetwork? instance;
    public static IBannerView? bannerView;
    public static IInterstitialAd? interstitial;
    public static IRewardedAd? rewardedAd;

    /// <summary>
    /// Static fields outlive a runtime, so without this reset a new run would find the old instance
    /// and destroy its own component as a duplicate.
    /// </summary>
    internal static void ResetStatics()
    {
        instance = null;
        bannerView = null;
        interstitial = null;
        rewardedAd = null;
    }

    // Test units of the built-in simulated network; the scene sets the build's own.
    public const string TestBannerId = "citycab-test-banner";
    public const string TestRewardedId = "citycab-test-rewarded";

    public string BannerID = TestBannerId;
    public string RewardedVideoId = TestRewardedId;
    public string PackageName = "";
    public string[] InterstitialIds = [];

    /// <summary>
    /// Index of the interstitial unit in use, starting at -1 and set to 0 by `OnInitialized`.
    /// </summary>
    public int interstitialCounter = -1;
    /// <summary>
    /// Becomes true only in the SDK's callback, not when `InitializeAds` is called; until then the
    /// banner and interstitial show methods do nothing.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// True while a delayed retry is waiting, so that repeated calls made offline share one timer.
    /// </summary>
    public bool initializedCalled;
    /// <summary>
    /// Callbacks of the latest `ShowRewardedAd` call; each new call replaces both.
    /// </summary>
    public Action? successAction;
    public Action? failAction;

    /// <summary>The ad SDK in use: the one the host hands over, else the simulated one; tests give their own.</summary>
    public IAdSdk? Sdk;

    /// <summary>For the run report: the banner has loaded; interstitials shown and asked for with none loaded.</summary>
    internal bool BannerLoaded { get; private set; }
    internal int Shows { get; private set; }
    internal int FailedShows { get; private set; }

    /// <summary>
    /// Resolved on first use, so an SDK assigned to `Sdk` beforehand wins over the shared one.
    /// </summary>
    private IAdSdk Ads => Sdk ??= SharedSdk(Runtime);

    /// <summary>The run's ad SDK, shared by everything that shows ads.</summary>
    internal static IAdSdk SharedSdk(Runtime runtime) => runtime.Services.Get<IAdSdk>(static rt => new SimulatedAdSdk(rt));

    protected override void OnCreate()
    {
        if (instance is null)
        {
            Runtime.DontDestroyOnLoad(Entity);
            instance = this;
        }
        else
        {
            // A later scene may bring its own copy. Only that copy goes; the first keeps its
            // loaded ads and its place in the rotation.
            Runtime.DestroyImmediate(Entity);
        }
    }

    protected override void OnSceneStart()
    {
        // Asks the shared instance, not this one, so the package name is not checked again once
        // ads are running.
        if (instance!.initialized) return;
        if (PackageName.Length == 0) Runtime.Log.Error("Enter a valid package name in inspector view!");
        else Runtime.Log.Info("Package Name IS :" + PackageName);
    }

    /// <summary>
    /// Does nothing once initialised. Offline, it hands over to the delayed retry, which calls back
    /// here.
    /// </summary>
    public void InitializeAds()
    {
        if (initialized) return;
        if (!Runtime.App.NetworkReachable)
        {
            StartRoutine(InitializeWithTimeDelay());
            return;
        }
        var prefs = Runtime.Prefs;
        // With no stored choice the consent setters are skipped altogether. Otherwise 1 means
        // consent and any other value means refusal.
        if (prefs.HasKey(PrefKeys.ConsentSet))
        {
            bool consent = prefs.GetInt(PrefKeys.ConsentSet) == 1;
            Ads.SetRestrictDataCollection(consent);
            Ads.SetUserHasGivenConsent(consent);
            Ads.SetGdprConsent(consent);
            Ads.SetGdprApplies(consent);
            Ads.SetGdprConsentString(consent ? "1" : "0");
        }
        Ads.Initialize(OnInitialized);
        Ads.SetPauseInBackground(true);
    }

    public IEnumerator InitializeWithTimeDelay()
    {
        if (initializedCalled)
        {
            yield return Wait.Realtime(0f);
            yield break;
        }
        // Raised for the length of the wait and lowered before the call below. If the network is
        // still down, `InitializeAds` can then start another wait, giving one attempt every
        // `RetrySeconds`; left raised, it would end the retries after the first.
        initializedCalled = true;
        yield return Wait.Realtime(RetrySeconds);
        initializedCalled = false;
        InitializeAds();
    }

    private void OnInitialized(InitializationStatus status)
    {
        // Loads the first unit of each kind, then sets the counter to the interstitial just
        // requested, so that the next rotation moves on to index 1.
        LoadInterstitial(0);
        loadBanner();
        CreateAndLoadRewardedAd();
        interstitialCounter = 0;
        initialized = true;
    }

    public AdRequest CreateAdRequest() => BuildRequest(Runtime.Prefs);

    /// <summary>The keyword "game" and, unless consent was given, non-personalised ads only.</summary>
    internal static AdRequest BuildRequest(PreferenceStore prefs)
    {
        var builder = new AdRequest.Builder().AddKeyword("game");
        if (prefs.GetInt(PrefKeys.ConsentSet) != 1) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    // Banner.

    public void loadBanner()
    {
        // The previous banner is destroyed before its reference is overwritten, and `BannerLoaded`
        // stays false until the new one reports in.
        bannerView?.Destroy();
        BannerLoaded = false;
        bannerView = Ads.CreateBanner(BannerID, AdSize.SmartBanner, AdPosition.Top);
        // Handlers are attached before `LoadAd`, so an event raised during loading is not missed.
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void showBanner()
    {
        if (initialized) bannerView?.Show();
    }

    public void HideBanner()
    {
        if (initialized) bannerView?.Hide();
    }

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        BannerLoaded = true;
        Runtime.Log.Info("HandleAdLoaded event received");
    }

    public void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args)
        => Runtime.Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Runtime.Log.Info("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Runtime.Log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Runtime.Log.Info("HandleAdLeftApplication event received");

    // Interstitials.

    public void LoadInterstitial(int id)
    {
        // Without any unit id there is nothing to rotate over; loading is not attempted.
        if (InterstitialIds.Length == 0) return;
        // An index past the end falls back to the rotation, which passes on only indexes inside
        // the array, so the two overloads cannot call each other forever.
        if (id >= InterstitialIds.Length)
        {
            LoadInterstitial();
            return;
        }
        interstitial?.Destroy();
        interstitial = Ads.CreateInterstitial(InterstitialIds[id]);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// Steps to the next unit and wraps round: with three ids the indexes run 0, 1, 2, 0. An empty
    /// list leaves the counter untouched.
    /// </summary>
    public void LoadInterstitial()
    {
        if (InterstitialIds.Length == 0) return;
        interstitialCounter++;
        if (interstitialCounter < InterstitialIds.Length)
        {
            LoadInterstitial(interstitialCounter);
        }
        else
        {
            interstitialCounter = 0;
            LoadInterstitial(0);
        }
    }

    public void ShowInterstitial()
    {
        if (!initialized) return;
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else
        {
            // Only the miss is recorded here; no load is requested, since loading follows from the
            // close and failure events.
            FailedShows++;
            AdEvent(AdAction.FailedShow);
        }
    }

    private static void AdEvent(AdAction action) => AnalyticsSdk.NewAdEvent(action, AdType.Interstitial, NetworkName, "");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Runtime.Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        AdEvent(AdAction.FailedShow);
        Runtime.Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
        // Detached before the next load, so a late event from the failed ad is no longer handled.
        // A sender of another type becomes null, which `Detach` ignores.
        Detach(sender as IInterstitialAd);
        LoadInterstitial();
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args)
    {
        Shows++;
        AdEvent(AdAction.Show);
        Runtime.Log.Info("HandleInterstitialOpened event received");
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        AdEvent(AdAction.Undefined);
        Runtime.Log.Info("HandleInterstitialClosed event received");
        Detach(sender as IInterstitialAd);
        // A closed ad is spent, so the next unit is requested straight away to be ready for the
        // next show.
        LoadInterstitial();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args)
    {
        AdEvent(AdAction.Clicked);
        Runtime.Log.Info("HandleInterstitialLeftApplication event received");
    }

    /// <summary>
    /// Mirrors the five subscriptions in `LoadInterstitial(int)`; a handler added there must be
    /// removed here too.
    /// </summary>
    private void Detach(IInterstitialAd? ad)
    {
        if (ad is null) return;
        ad.OnAdLoaded -= HandleInterstitialLoaded;
        ad.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
        ad.OnAdOpening -= HandleInterstitialOpened;
        ad.OnAdClosed -= HandleInterstitialClosed;
        ad.OnAdLeavingApplication -= HandleInterstitialLeftApplication;
    }

    // Rewarded ads.

    public void CreateAndLoadRewardedAd()
    {
        // Overwrites the static reference, so handlers of the previous ad have to be removed
        // before this is called.
        rewardedAd = Ads.CreateRewardedAd(RewardedVideoId);
        RewardedAdEvents.Attach(rewardedAd, this);
        rewardedAd.LoadAd(CreateAdRequest());
    }

    public void RemoveRewardedEvents()
    {
        if (rewardedAd is not null) RewardedAdEvents.Detach(rewardedAd, this);
    }

    /// <summary>
    /// The callbacks are stored before `Show`, because the ad's events read them. With nothing
    /// loaded, `Fail` runs at once, inside this call.
    /// </summary>
    public void ShowRewardedAd(Action Success, Action Fail)
    {
        successAction = Success;
        failAction = Fail;
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            Fail();
            Runtime.Log.Info("Rewarded ad is not ready yet");
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Runtime.Log.Info("RewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        // Must come first: `RemoveRewardedEvents` works on the current `rewardedAd`, which the
        // next call replaces.
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Runtime.Log.Info("RewardedAdFailedToLoad event received with message: " + args.Message);
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Runtime.Log.Info("RewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        RemoveRewardedEvents();
        // The caller hears of the failure before the replacement ad is requested.
        failAction?.Invoke();
        CreateAndLoadRewardedAd();
        Runtime.Log.Info("RewardedAdFailedToShow event received with message: " + args.Message);
    }

    public void OnSuccess(object? sender, EventArgs args) => successAction?.Invoke();

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        // A rewarded ad serves one showing, so closing it swaps in a new one under the same unit
        // id.
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Runtime.Log.Info("RewardedAdClosed event received");
    }

    public void RateUs() => Runtime.App.OpenUrl("market://details?id=" + PackageName);
}
