using System.Numerics;
using CityCab.Engine;

namespace CityCab.Platform.AdSdk;

/// <summary>
/// The desktop's ad SDK: no network. Ads "load" after a short real-time delay; an interstitial or rewarded ad
/// covers the screen with a panel "Advertisement" whose close button ("AdClose") appears after 1 s, and it
/// closes by itself after 5 s (a rewarded ad pays its reward then); the banner is a thin strip at the bottom edge.
/// Events fire in the order a real SDK sends them.
/// </summary>
public sealed class SimulatedAdSdk(Runtime runtime) : IAdSdk
{
    public const float LoadDelay = 0.5f;
    public const float InitDelay = 0.2f;
    public const float CloseButtonDelay = 1f;
    public const float AutoCloseDelay = 5f;

    private SimulatedAdHost? _host;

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

    public void Initialize(Action<InitializationStatus> onComplete) => Host.After(InitDelay, () => onComplete(new InitializationStatus(true)));

    public void SetPauseInBackground(bool pause) => PauseInBackground = pause;

    // The simulation serves no personalised ads, so the adapters' consent has nothing to change.
    public void SetRestrictDataCollection(bool value) { }
    public void SetUserHasGivenConsent(bool value) { }
    public void SetGdprConsent(bool value) { }
    public void SetGdprApplies(bool value) { }
    public void SetGdprConsentString(string value) { }

    // The desktop docks every banner at the bottom edge, clear of the menus' and the HUD's top bars.
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner(this, unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);
    public IRewardedAd CreateRewardedAd(string unitId) => new Rewarded(this, unitId);

    /// <summary>A full-screen ad: a persistent canvas above everything; <paramref name="closed"/> gets whether it ran to the end.</summary>
    internal Entity ShowOverlay(string unitId, Action clicked, Action<bool> closed)
    {
        var root = new Entity(runtime, "AdOverlay");
        runtime.DontDestroyOnLoad(root);
        root.AddComponent<UiCanvas>().SortOrder = 100;
        var panel = new Entity(runtime, "Advertisement", root);
        float w = runtime.Ui.HalfWidth * 2f + 0.2f;
        var body = panel.AddComponent<UiButton>();
        body.Size = new Vector2(w, 5.2f);
        body.Color = Color.Hex(0x14213D);
        body.Clicked += clicked;
        var back = panel.AddComponent<UiSprite>();
        back.Size = body.Size;
        back.Collection = new SpriteSheet("ad-panel", new SpriteFrame("ad", Color.Hex(0x14213D), SpriteShape.Rect, Icon: "car", Text: "Advertisement", Accent: Color.Hex(0xFCA311)));
        var unit = new Entity(runtime, "AdUnit", panel);
        unit.Transform.LocalPosition = new Vector3(0, -1.9f, 0);
        var label = unit.AddComponent<UiLabel>();
        label.Text = "Test ad · " + unitId;
        label.FontSize = 0.16f;
        label.Size = new Vector2(6, 0.3f);
        label.Depth = 1;

        var close = new Entity(runtime, "AdClose", panel);
        close.Transform.LocalPosition = new Vector3(runtime.Ui.HalfWidth - 0.5f, 2.0f, 0);
        var button = close.AddComponent<UiButton>();
        button.Size = new Vector2(0.6f, 0.6f);
        button.Color = Color.Hex(0xE5E5E5);
        button.Depth = 2;
        var icon = close.AddComponent<UiSprite>();
        icon.Size = button.Size;
        icon.Depth = 2;
        icon.Collection = new SpriteSheet("ad-close", new SpriteFrame("close", Color.Hex(0xE5E5E5), SpriteShape.Circle, Text: "X"));
        close.SetActive(false);

        bool done = false;
        void Finish(bool complete)
        {
            if (done) return;
            done = true;
            runtime.DestroyImmediate(root);
            closed(complete);
        }
        button.Clicked += () => Finish(false);
        Host.After(CloseButtonDelay, () => { if (!done) close.SetActive(true); });
        Host.After(AutoCloseDelay, () => Finish(true));
        return root;
    }

    private sealed class Banner(SimulatedAdSdk sdk, string unitId) : IBannerView
    {
        private Entity? _strip;
        private bool _destroyed;
        private bool _hidden;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public string UnitId => unitId;

        public void LoadAd(AdRequest request)
        {
            if (_destroyed) { OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("banner was destroyed")); return; }
            sdk.Host.After(LoadDelay, () =>
            {
                if (_destroyed) return;
                _strip ??= BuildStrip();
                _strip.SetActive(!_hidden);
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        }

        public void Show()
        {
            _hidden = false;
            _strip?.SetActive(true);
        }

        public void Hide()
        {
            _hidden = true;
            _strip?.SetActive(false);
        }

        public void Destroy()
        {
            _destroyed = true;
            if (_strip is not null) sdk.Runtime.DestroyImmediate(_strip);
            _strip = null;
        }

        private Entity BuildStrip()
        {
            var rt = sdk.Runtime;
            var root = new Entity(rt, "AdBanner");
            rt.DontDestroyOnLoad(root);
            root.AddComponent<UiCanvas>().SortOrder = 90;
            var strip = new Entity(rt, "Banner", root);
            strip.Transform.LocalPosition = new Vector3(0, -2.3f, 0);
            var b = strip.AddComponent<UiButton>();
            b.Size = new Vector2(rt.Ui.HalfWidth * 2f, 0.4f);
            b.Color = Color.Hex(0xFCA311);
            b.Clicked += () =>
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            };
            var s = strip.AddComponent<UiSprite>();
            s.Size = b.Size;
            s.Collection = new SpriteSheet("ad-banner", new SpriteFrame("banner", Color.Hex(0xFCA311), SpriteShape.Rect, Text: "Test banner · " + unitId));
            return root;
        }
    }

    private sealed class Interstitial(SimulatedAdSdk sdk, string unitId) : IInterstitialAd
    {
        private bool _loaded;
        private bool _destroyed;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public string UnitId => unitId;

        public void LoadAd(AdRequest request)
        {
            if (_destroyed) { OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("interstitial was destroyed")); return; }
            sdk.Host.After(LoadDelay, () =>
            {
                if (_destroyed) return;
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            _loaded = false;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            sdk.ShowOverlay(unitId, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty), _ => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }

        public void Destroy()
        {
            _destroyed = true;
            _loaded = false;
        }
    }

    private sealed class Rewarded(SimulatedAdSdk sdk, string unitId) : IRewardedAd
    {
        private bool _loaded;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<EventArgs>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;

        public string UnitId => unitId;

        public void LoadAd(AdRequest request)
        {
            if (string.IsNullOrEmpty(unitId)) { OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("no ad unit id")); return; }
            sdk.Host.After(LoadDelay, () =>
            {
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded) { OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("ad not loaded")); return; }
            _loaded = false;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            sdk.ShowOverlay(unitId, static () => { }, complete =>
            {
                // The reward is earned only by watching to the end.
                if (complete) OnUserEarnedReward?.Invoke(this, EventArgs.Empty);
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
        }
    }
}
