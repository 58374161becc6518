using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Services;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>
/// Warns once the tank falls to a quarter (a toast, a sound, the gauge flashing) and says so to the wiring,
/// which sends the route to the nearest fuel station until the tank is filled again. A player whose balances cannot pay for a refill is
/// offered a video for a full tank instead, through the ad manager's rewarded ad.
/// </summary>
public sealed class LowFuelWarning : Component
{
    public const string WarningText = "Low fuel: fill up at a fuel station";
    public const string VideoFilledText = "Tank filled: thanks for watching";
    public const string NoVideoText = "No video available right now";
    /// <summary>Flashes of the gauge a second while the tank is low.</summary>
    public const float FlashRate = 2f;

    public UiImage? Gauge { get; set; }
    public HudFeedback? Feedback { get; set; }
    /// <summary>The run's ad manager, which shows the video; none when the game was started without one.</summary>
    public Func<MobAdsNetwork?> Ads { get; set; } = static () => null;
    public AudioSource? Sound { get; set; }
    /// <summary>The station's refill offer, which the video offer stands in for when the balances cannot pay it.</summary>
    public Entity? FuelOffer { get; set; }
    public Entity? VideoOffer { get; set; }
    public Color Full { get; set; }
    public Color Flash { get; set; }

    private bool _low;
    private float _flash;

    public bool IsLow => _low;

    /// <summary>Raised as the tank falls to a quarter (true) and once it is filled again or the level ends (false).</summary>
    public event Action<bool>? LowChanged;

    protected override void OnSceneStart()
    {
        if (Gauge is not null) Full = Gauge.Color;
        VideoOffer?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Gauge is null) return;
        var g = GameManager.Instance;
        bool ended = g.win || g.gameover || g.timeover;
        bool low = !ended && Gauge.FillAmount <= fuelHandler.LowLevel;
        if (low != _low)
        {
            _low = low;
            if (low) Warn();
            else Settle();
        }
        if (!low) return;
        _flash += Runtime.Time.UnscaledDeltaTime;
        Gauge.Color = (int)(_flash * FlashRate * 2f) % 2 == 0 ? Flash : Full;
        bool broke = !new Wallet(Runtime.Prefs).CanPay(Wallet.FuelRefillPrice);
        if (!broke)
        {
            VideoOffer?.SetActive(false);
        }
        else if (FuelOffer is { ActiveSelf: true })
        {
            // The refill cannot be paid: the offer of a video takes its place.
            FuelOffer.SetActive(false);
            VideoOffer?.SetActive(true);
        }
    }

    private void Warn()
    {
        _flash = 0;
        Feedback?.Notify(WarningText);
        Sound?.Play();
        LowChanged?.Invoke(true);
        if (!new Wallet(Runtime.Prefs).CanPay(Wallet.FuelRefillPrice)) VideoOffer?.SetActive(true);
    }

    private void Settle()
    {
        if (Gauge is not null) Gauge.Color = Full;
        LowChanged?.Invoke(false);
        VideoOffer?.SetActive(false);
    }

    /// <summary>The video offer's button: a watched video fills the tank as a refill does; none to show says so.</summary>
    public void WatchVideo()
    {
        var ads = Ads();
        if (ads is null)
        {
            NoVideo();
            return;
        }
        ads.ShowRewardedAd(Filled, NoVideo);
    }

    public void CloseVideoOffer() => VideoOffer?.SetActive(false);

    private void Filled()
    {
        // The ad reports on a later frame: the level may be gone by then.
        if (Entity.IsDestroyed || Gauge is null) return;
        Gauge.FillAmount = 1f;
        FuelOffer?.SetActive(false);
        VideoOffer?.SetActive(false);
        Feedback?.Notify(VideoFilledText);
    }

    private void NoVideo()
    {
        if (Entity.IsDestroyed) return;
        Feedback?.Notify(NoVideoText);
    }
}
