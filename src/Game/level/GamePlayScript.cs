using System.Collections;
using System.Globalization;
using System.Numerics;
using CityCab.Engine;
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
    public const int FuelRefillCost = 100;
    public const int CharityCost = 50;

    public static GamePlayScript? Static;

    internal static void ResetStatics() => Static = null;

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

    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    private static GameManager Game => GameManager.Instance;
    private PreferenceStore Prefs => Runtime.Prefs;

    protected override void OnCreate()
    {
        Runtime.Time.Scale = 1f;
        count = 0;
        once = false;
        // The rating popup's overlays act on whichever controller is current.
        RatePlugin.Showing = ShowRateOverlays;
        RatePlugin.Answered = HideRateOverlays;
        Player = Find("Player_Car");
        cam!.GetComponent<CarCamera>()!.Target = Player!.Transform;
        var music = Find("AudioSource")?.GetComponent<AudioSource>();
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
        timer = Find("Timer")?.GetComponent<UiLabel>();
        ColorChangeToOne();
        MobAdsNetwork.instance?.HideBanner();
        RatePlugin.CountEvent(Runtime);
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
                popups[4].SetActive(true);
                showVorneAd();
            }
            StartRoutine(TimeZero());
            onetime = true;
            twotime = true;
        }
        if (!onetime && !time_bool)
        {
            Count -= Runtime.Time.DeltaTime;
            int minutes = (int)MathF.Floor(Count / 60f);
            int seconds = (int)MathF.Floor(Count % 60f);
            // The text is rebuilt only when the shown time changes, so a running clock allocates once a second.
            if (minutes != _shownMinutes || seconds != _shownSeconds)
            {
                timer!.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
                _shownMinutes = minutes;
                _shownSeconds = seconds;
            }
        }
        if (!isPause)
        {
            convas[0].SetActive(g.isInCar);
            convas[1].SetActive(!g.isInCar);
        }
        if (g.timeover || g.gameover || g.win) ColorChangeToZero();

        // Desktop: Escape pauses a running level and resumes a paused one.
        if (Runtime.Input.Pressed(Key.Escape))
        {
            if (isPause) btnResume();
            else if (!g.timeover && !g.gameover && !g.win) btnPause();
        }
    }

    public void ColorChangeToOne()
    {
        Runtime.Audio.Paused = false;
        onetime = false;
        map!.SetActive(true);
        convas[Game.isInCar ? 0 : 1].SetActive(true);
        fuelBar!.SetActive(true);
        Slide(Find("TotalCoins")!, HudShownY, Ease.Linear);
        Slide(pause!, HudShownY, Ease.Linear);
    }

    public void ColorChangeToZero()
    {
        onetime = true;
        map!.SetActive(false);
        convas[0].SetActive(false);
        convas[1].SetActive(false);
        fuelBar!.SetActive(false);
        Slide(Find("TotalCoins")!, HudHiddenY, Ease.EaseOutElastic);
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
        popups[Prefs.GetInt(PrefKeys.LevelConditions) == 10 ? 3 : 2].SetActive(true);
        openLock();
        showChart();
    }

    public void openLock()
    {
        int level = Prefs.GetInt(PrefKeys.Level);
        if (Game.world == 1 && level <= 9 && Prefs.GetInt(PrefKeys.LevelConditions) == level)
            Prefs.SetInt(PrefKeys.Level, level + 1);
    }

    public void LevelFail()
    {
        var g = Game;
        g.gameover = true;
        Runtime.App.Vibrate();
        if (!g.win && !g.timeover)
        {
            ColorChangeToZero();
            popups[1].SetActive(true);
            showVorneAd();
        }
        RatePlugin.ShowIfAllowed(Runtime);
    }

    public void btnPause()
    {
        Runtime.Audio.Paused = true;
        isPause = true;
        Player!.GetComponent<Rigidbody>()!.IsKinematic = true;
        var g = Game;
        if (!g.gameover && !g.timeover && !g.win)
        {
            ColorChangeToZero();
            popups[0].SetActive(true);
        }
        Runtime.Time.Scale = 0f;
    }

    public void btnResume()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Audio.Paused = false;
        isPause = false;
        Player!.GetComponent<Rigidbody>()!.IsKinematic = false;
        ColorChangeToOne();
        popups[0].SetActive(false);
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
        Runtime.Scenes.Load("0_MainMenu");
    }

    public void btnNextLevel()
    {
        MobAdsNetwork.instance?.showBanner();
        Runtime.Scenes.Load("2_Levels");
    }

    public void set_cam() => cam!.GetComponent<CarCamera>()!.SetWheelView();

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
        SetFrame(controls[0], wheelFrame);
        SetFrame(controls[1], leftRightFrame);
        SetFrame(controls[2], tiltFrame);
        SteeringSettings.SteeringWheel = wheel;
        SteeringSettings.Tilt = tilt;
    }

    private static void SetFrame(Entity e, string frame)
    {
        var sprite = e.GetComponent<UiSprite>()!;
        sprite.SetSprite(sprite.Collection.GetSpriteIdByName(frame));
    }

    // In-level purchases.

    public void btnWithdrawl()
    {
        int coins = Prefs.GetInt(PrefKeys.MyPoints);
        int bank = Prefs.GetInt(PrefKeys.ATM);
        Prefs.SetInt(PrefKeys.MyPoints, coins + bank);
        Prefs.SetInt(PrefKeys.ATM, 0);
    }

    /// <summary>Coins for car <paramref name="id"/>, in the level's showroom and in the garage alike.</summary>
    public static int CarPrice(int id) => id switch { 2 => 1200, 3 => 2000, 4 => 3000, _ => 1 };

    public void btnBuy(int id)
    {
        int price = CarPrice(id);
        int coins = Prefs.GetInt(PrefKeys.MyPoints);
        if (coins < price) return;
        Prefs.SetInt(PrefKeys.MyPoints, coins - price);
        Prefs.SetInt(PrefKeys.Car(id), 1);
    }

    public void btnFuelRefil()
    {
        if (!Charge(FuelRefillCost)) return;
        fuelFilling!.GetComponent<UiImage>()!.FillAmount = 1f;
        templates[0].SetActive(false);
    }

    public void btnCharity()
    {
        if (!Charge(CharityCost)) return;
        templates[1].SetActive(false);
    }

    /// <summary>Takes the whole cost from the bank if it covers it, else from the coins; never split.</summary>
    private bool Charge(int cost)
    {
        int bank = Prefs.GetInt(PrefKeys.ATM);
        int coins = Prefs.GetInt(PrefKeys.MyPoints);
        if (bank < cost && coins < cost) return false;
        string key = bank >= cost ? PrefKeys.ATM : PrefKeys.MyPoints;
        Prefs.SetInt(key, (bank >= cost ? bank : coins) - cost);
        return true;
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
        popups[5].SetActive(true);
    }

    public void BtnNo() => popups[5].SetActive(false);

    public void BtnRateUs()
    {
        popups[5].SetActive(false);
        _PlayerPrefs.SetRateUs(1);
    }
}
