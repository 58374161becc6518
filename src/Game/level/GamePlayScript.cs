using System.Collections;
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Storage;
using CityCab.Engine.Time;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Platform.RatingPlugin;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Level;

/// <summary>
/// Controller of a gameplay scene: start, HUD, pause, the ends of a level and unlocking, plus the
/// control-mode buttons, the in-level purchases and the rate-us prompt.
/// </summary>
public sealed class GamePlayScript : Component
{
    public const float HudShownY = 1.9f;
    public const float HudHiddenY = 4f;
    public const float HudSlideSeconds = 0.5f;

    /// <summary>Indices of <see cref="popups"/>, in the order the scene supplies them.</summary>
    public static class Popup
    {
        public const int Pause = 0;
        public const int Failed = 1;
        public const int Complete = 2;
        public const int LastComplete = 3;
        public const int TimeOver = 4;
        public const int RateUs = 5;
    }

    /// <summary>Indices of <see cref="templates"/>: the service zones' offer panels.</summary>
    public static class Offer
    {
        public const int FuelRefill = 0;
        public const int Charity = 1;
    }

    /// <summary>Indices of <see cref="convas"/>.</summary>
    public const int DrivingCanvas = 0;
    public const int OnFootCanvas = 1;

    /// <summary>Indices of <see cref="controls"/>: the three steering-mode option sprites.</summary>
    public const int WheelOption = 0;
    public const int LeftRightOption = 1;
    public const int TiltOption = 2;

    public static GamePlayScript? Static;

    internal static void ResetStatics() => Static = null;

    // A destroyed instance must not stay reachable; a newer one that already took the field keeps it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Static, this)) Static = null;
    }

    public Entity[] popups = [];
    public Entity[] controls = [];
    public Entity[] convas = [];
    public Entity[] templates = [];
    public Entity? Player;
    public Entity? pause;
    public Entity? fuelBar;
    public Entity? cam;
    public Entity? fuelFilling;
    public Entity? map;
    public Entity? serverAdCanvas;
    public Entity? imageCollider1;
    public Entity? imageCollider2;
    public UiLabel? timer;
    public float Count = 10f;
    public bool onetime;
    public bool twotime;
    public bool once;
    public bool time_bool;
    public bool isPause;
    public int count;

    /// <summary>Why the level failed, noted by what failed it; the failed popup says it under its title.</summary>
    public string? FailReason { get; private set; }

    // The car's body as it was before the pause: still frozen when the pause fell in the start countdown.
    private bool _kinematicBeforePause;
    // The window lost the focus while the level ran: it pauses as soon as no other window is over it.
    private bool _pauseWhileAway;

    private static GameManager Game => GameManager.Instance;
    private PreferenceStore Prefs => Runtime.Prefs;

    protected override void OnCreate()
    {
        Runtime.Time.Scale = 1f;
        count = 0;
        once = false;
        // The rating popup's overlays act on whichever controller is current.
        var rating = RatePlugin.For(Runtime);
        rating.Showing = ShowRateOverlays;
        rating.Answered = HideRateOverlays;
        Player = Find(ObjectNames.PlayerCar);
        cam!.GetComponent<CarCamera>()!.Target = Player!.Transform;
        var music = Find(ObjectNames.AudioSource)?.GetComponent<AudioSource>();
        if (music is not null) music.Volume = 0.2f;
    }

    protected override void OnSceneStart()
    {
        Static = this;
        Runtime.Audio.Paused = false;
        var g = Game;
        g.isInCar = false;
        g.gameover = false;
        g.win = false;
        g.timeover = false;
        onetime = true;
        twotime = false;
        time_bool = true;
        isPause = false;
        // A level that loaded while the player was in another window waits for them.
        _pauseWhileAway = !Runtime.Input.Focused;
        timer = Find(ObjectNames.Timer)?.GetComponent<UiLabel>();
        ColorChangeToOne();
        MobAdsNetwork.instance?.HideBanner();
        RatePlugin.For(Runtime).CountEvent();
    }

    protected override void OnFrame()
    {
        var g = Game;
        if (Count < 1 && !twotime)
        {
            g.timeover = true;
            Runtime.Audio.Paused = true;
            if (!g.gameover && !g.win)
            {
                ColorChangeToZero();
                popups[Popup.TimeOver].SetActive(true);
                showVorneAd();
            }
            StartRoutine(TimeZero());
            onetime = true;
            twotime = true;
        }
        if (!onetime && !time_bool)
        {
            Count -= Runtime.Time.DeltaTime;
            timer!.SetNumbers("{0:00}:{1:00}", (int)MathF.Floor(Count / 60f), (int)MathF.Floor(Count % 60f));
        }
        if (!isPause)
        {
            convas[DrivingCanvas].SetActive(g.isInCar);
            convas[OnFootCanvas].SetActive(!g.isInCar);
        }
        if (g.timeover || g.gameover || g.win) ColorChangeToZero();

        // Desktop: the pause key (and Escape, the back key) pauses a running level and resumes a paused one,
        // unless a window over the pause panel has the keys.
        if (Runtime.Input.Pressed(Key.Escape) || Runtime.Input.Pressed(InputAction.Pause))
        {
            var top = Runtime.Ui.TopWindow;
            if (isPause && (top is null || top.Entity == popups[Popup.Pause])) btnResume();
            else if (!isPause && top is null && !g.timeover && !g.gameover && !g.win) btnPause();
        }

        // A player who switches to another window finds the level paused on coming back, and resumes it. A window
        // open over the level then (a card, an offer) is left alone, and the level pauses once it has closed.
        if (Runtime.Input.FocusLost) _pauseWhileAway = true;
        if (isPause || g.timeover || g.gameover || g.win)
        {
            _pauseWhileAway = false;
        }
        else if (_pauseWhileAway && Runtime.Ui.TopWindow is null)
        {
            _pauseWhileAway = false;
            btnPause();
        }
    }

    public void ColorChangeToOne()
    {
        Runtime.Audio.Paused = false;
        onetime = false;
        map!.SetActive(true);
        convas[Game.isInCar ? DrivingCanvas : OnFootCanvas].SetActive(true);
        fuelBar!.SetActive(true);
        Slide(Find(ObjectNames.TotalCoins)!, HudShownY, Ease.Linear);
        Slide(pause!, HudShownY, Ease.Linear);
    }

    public void ColorChangeToZero()
    {
        onetime = true;
        map!.SetActive(false);
        convas[DrivingCanvas].SetActive(false);
        convas[OnFootCanvas].SetActive(false);
        fuelBar!.SetActive(false);
        Slide(Find(ObjectNames.TotalCoins)!, HudHiddenY, Ease.EaseOutElastic);
        Slide(pause!, HudHiddenY, Ease.EaseOutElastic);
    }

    private void Slide(Entity e, float y, Ease ease)
        => Runtime.Tweens.Start(e, TweenRequest.Move(Axes.Y, new Vector3(0, y, 0), HudSlideSeconds, ease, Space.Local));

    public IEnumerator TimeZero()
    {
        yield return Wait.Seconds(0.1f);
        Runtime.Time.Scale = 0f;
    }

    public void showVorneAd()
    {
        Runtime.Audio.Paused = true;
        MobAdsNetwork.instance?.ShowInterstitial();
    }

    public void showChart()
    {
        Runtime.Audio.Paused = true;
        MobAdsNetwork.instance?.ShowInterstitial();
    }

    public void LevelWin()
    {
        var g = Game;
        g.win = true;
        if (g.gameover || g.timeover) return;
        ColorChangeToZero();
        popups[LevelProgress.Playing(Prefs) == LevelProgress.LastLevel ? Popup.LastComplete : Popup.Complete].SetActive(true);
        openLock();
        showChart();
    }

    public void openLock()
    {
        int level = LevelProgress.Unlocked(Prefs);
        if (Game.world == 1 && level < LevelProgress.LastLevel && LevelProgress.Playing(Prefs) == level)
            Prefs.SetInt(PrefKeys.Level, level + 1);
    }

    /// <summary>Notes why the level is about to fail; the first cause noted stands.</summary>
    public void NoteFailure(string reason) => FailReason ??= reason;

    public void LevelFail()
    {
        var g = Game;
        g.gameover = true;
        Runtime.App.Vibrate();
        if (!g.win && !g.timeover)
        {
            ColorChangeToZero();
            var reason = popups[Popup.Failed].FindChild("Panel/Reason")?.GetComponent<UiLabel>();
            if (reason is not null) reason.Text = FailReason ?? "";
            popups[Popup.Failed].SetActive(true);
            showVorneAd();
        }
        RatePlugin.For(Runtime).ShowIfAllowed();
    }

    public void btnPause() => Pause(popup: true);

    /// <summary>The city map holds the game still as the pause button does, without the pause panel.</summary>
    public void PauseForMap() => Pause(popup: false);

    private void Pause(bool popup)
    {
        Runtime.Audio.Paused = true;
        var body = Player!.GetComponent<Rigidbody>()!;
        if (!isPause) _kinematicBeforePause = body.IsKinematic;
        isPause = true;
        body.IsKinematic = true;
        var g = Game;
        if (!g.gameover && !g.timeover && !g.win)
        {
            ColorChangeToZero();
            if (popup) popups[Popup.Pause].SetActive(true);
        }
        Runtime.Time.Scale = 0f;
    }

    public void btnResume()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Audio.Paused = false;
        isPause = false;
        Player!.GetComponent<Rigidbody>()!.IsKinematic = _kinematicBeforePause;
        ColorChangeToOne();
        popups[Popup.Pause].SetActive(false);
    }

    public void btnReplay()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Scenes.Load(Runtime.Scenes.ActiveBuildIndex);
    }

    public void btnMenu()
    {
        Runtime.Time.Scale = 1f;
        MobAdsNetwork.instance?.showBanner();
        MobAdsNetwork.instance?.ShowInterstitial();
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    public void btnNextLevel()
    {
        MobAdsNetwork.instance?.showBanner();
        Runtime.Scenes.Load(SceneNames.Levels);
    }

    /// <summary>Getting in moves the view to the driver's seat, unless the player keeps the chase view in the settings.</summary>
    public void set_cam()
    {
        var camera = cam!.GetComponent<CarCamera>()!;
        if (Runtime.Settings.ChaseViewOnGettingIn) camera.ResetToFirstView();
        else camera.SetWheelView();
    }

    private static void ShowRateOverlays()
    {
        var s = Static;
        if (s is null) return;
        s.Runtime.Time.Scale = 1f;
        s.imageCollider1?.SetActive(true);
        s.imageCollider2?.SetActive(true);
    }

    private static void HideRateOverlays()
    {
        var s = Static;
        if (s is null) return;
        s.Runtime.Time.Scale = 1f;
        s.imageCollider1?.SetActive(false);
        s.imageCollider2?.SetActive(false);
    }

    // Control modes.

    public void btnSteering() => SetSteering("Steeron", "LRoff", "Tiltoff", wheel: true, tilt: false);

    public void btnLeftRight() => SetSteering("Steeroff", "LRon", "Tiltoff", wheel: false, tilt: false);

    public void btnTilt() => SetSteering("Steeroff", "LRoff", "Tilton", wheel: false, tilt: true);

    private void SetSteering(string wheelFrame, string leftRightFrame, string tiltFrame, bool wheel, bool tilt)
    {
        SetFrame(controls[WheelOption], wheelFrame);
        SetFrame(controls[LeftRightOption], leftRightFrame);
        SetFrame(controls[TiltOption], tiltFrame);
        var steering = SteeringSettings.For(Runtime);
        steering.SteeringWheel = wheel;
        steering.Tilt = tilt;
    }

    private static void SetFrame(Entity e, string frame)
    {
        var sprite = e.GetComponent<UiSprite>()!;
        sprite.SetSprite(sprite.Collection.GetSpriteIdByName(frame));
    }

    // In-level purchases.

    public void btnWithdrawl() => Wallet.For(Runtime).Withdraw();

    public void btnBuy(int id) => Wallet.For(Runtime).BuyCar(id);

    public void btnFuelRefil()
    {
        if (Wallet.For(Runtime).Pay(MoneyReason.Refill, Wallet.FuelRefillPrice) is null) return;
        fuelFilling!.GetComponent<UiImage>()!.FillAmount = 1f;
        templates[Offer.FuelRefill].SetActive(false);
    }

    public void btnCharity()
    {
        if (Wallet.For(Runtime).Pay(MoneyReason.Charity, Wallet.CharityGift) is null) return;
        templates[Offer.Charity].SetActive(false);
    }

    public void templatesFalse()
    {
        for (int i = 0; i < templates.Length; i++) templates[i].SetActive(false);
    }

    // Rate-us prompt.

    public void CheckForRateUs()
    {
        if (_PlayerPrefs.GetRateUs() != 0) return;
        var g = Game;
        g.CountForRateUs++;
        if (g.CountForRateUs != 3) return;
        g.CountForRateUs = 0;
        popups[Popup.RateUs].SetActive(true);
    }

    public void BtnNo() => popups[Popup.RateUs].SetActive(false);

    public void BtnRateUs()
    {
        popups[Popup.RateUs].SetActive(false);
        _PlayerPrefs.SetRateUs(1);
    }
}
