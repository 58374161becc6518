using System.Globalization;
using System.Numerics;
using CityCab.Engine;
using CityCab.Game.State;
using CityCab.Game.World;

namespace CityCab.Game.Level;

/// <summary>
/// Makes every change of the player's money seen and heard: the bank balance beside the coins, a toast for a
/// pick-up, a delivery (with the sum flying to the bank), a purchase, a refill, a gift and a withdrawal,
/// naming the sum and the balance it came from; a hint to withdraw at an ATM, and the route there, when the
/// coins fall short of a price on offer; and the sounds of a pick-up, a payment, a purchase and the level's end. A refused
/// purchase changes no balance and so stays silent.
/// </summary>
public sealed class HudFeedback : Component
{
    public const float ToastSeconds = 2.5f;
    public const float FlySeconds = 0.9f;
    /// <summary>How many of the latest toasts the run report keeps.</summary>
    public const int Kept = 8;

    /// <summary>What an offer's button buys: the panel, its price, and whether only the coins may pay it.</summary>
    public readonly record struct Offer(Entity Panel, int Price, bool CoinsOnly);

    public Game_Controller? Jobs { get; set; }
    public UiLabel? BankLabel { get; set; }
    public Entity? Toast { get; set; }
    public UiLabel? ToastText { get; set; }
    public UiLabel? FlyingSum { get; set; }
    /// <summary>Where the flying sum lands: the bank line.</summary>
    public Entity? Bank { get; set; }
    public UiLabel? WithdrawHint { get; set; }
    public Offer[] Offers { get; set; } = [];
    /// <summary>The ATMs the hint measures to.</summary>
    public Entity[] Atms { get; set; } = [];
    public RouteGuide? Guide { get; set; }
    public Entity? FailedPopup { get; set; }
    public Entity[] WonPopups { get; set; } = [];
    public AudioSource? PickUpSound { get; set; }
    public AudioSource? PaymentSound { get; set; }
    public AudioSource? PurchaseSound { get; set; }
    public AudioSource? FailSound { get; set; }
    public AudioSource? WinSound { get; set; }

    private static readonly DistanceText.Formats HintFormats = DistanceText.Formats.After("Coins short: withdraw at an ATM");

    private readonly List<(string Text, long Frame)> _toasts = new(Kept + 1);
    private int _coins, _bank;
    private bool _seen;
    private string? _purchase;
    private bool _delivered;
    private float _toastLeft, _flyTime = -1f, _sinceHint = DistanceText.Interval;
    private Vector3 _flyFrom;
    private Entity? _atm;
    // The price the coins fell short of while the hint shows.
    private int _shortOf;
    private bool _failed, _won, _hintShown;

    /// <summary>The latest toasts, oldest first, with the frame each appeared in.</summary>
    public IReadOnlyList<(string Text, long Frame)> Toasts => _toasts;

    protected override void OnSceneStart()
    {
        if (Jobs is null) return;
        Jobs.PickUpCompleted += PickedUp;
        Jobs.DropOffCompleted += () => _delivered = true;
    }

    /// <summary>An offer's button was pressed: the next change of the balances is that purchase.</summary>
    public void Bought(string what) => _purchase = what;

    private void PickedUp()
    {
        Show("Passenger on board");
        PickUpSound?.Play();
    }

    protected override void OnLateFrame()
    {
        var wallet = new Wallet(Runtime.Prefs);
        int coins = wallet.Coins, bank = wallet.Bank;
        BankLabel?.SetNumber(bank);
        if (_seen && (coins != _coins || bank != _bank)) MoneyMoved(coins - _coins, bank - _bank);
        _seen = true;
        _coins = coins;
        _bank = bank;
        _purchase = null;
        _delivered = false;
        UpdateHint(coins, bank);
        LevelEnds();
        Animate();
    }

    private void MoneyMoved(int coins, int bank)
    {
        if (_delivered && bank > 0)
        {
            var sum = Amount(bank);
            Show("+" + sum + " paid into your bank");
            Fly("+" + sum);
            PaymentSound?.Play();
            return;
        }
        if (coins > 0 && bank < 0)
        {
            Show(Amount(coins) + " moved from your bank into coins");
            PaymentSound?.Play();
            return;
        }
        if (coins >= 0 && bank >= 0) return;
        var spent = Amount(-(coins < 0 ? coins : bank));
        var from = bank < 0 ? "bank" : "coins";
        Show(_purchase switch
        {
            "refill" => $"Tank filled: {spent} from your {from}",
            "gift" => $"Thank you! {spent} given from your {from}",
            { } car when car.StartsWith("car", StringComparison.Ordinal) => $"Car {car[3..]} is yours: {spent} from your {from}",
            _ => $"Car serviced: {spent} from your {from}",
        });
        PurchaseSound?.Play();
    }

    private static string Amount(int sum) => sum.ToString(CultureInfo.InvariantCulture);

    /// <summary>A message of another part of the HUD, shown and kept as the money's are.</summary>
    public void Notify(string text) => Show(text);

    private void Show(string text)
    {
        _toasts.Add((text, Runtime.Time.FrameCount));
        if (_toasts.Count > Kept) _toasts.RemoveAt(0);
        if (ToastText is not null) ToastText.Text = text;
        Toast?.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    private void Fly(string text)
    {
        if (FlyingSum is null) return;
        FlyingSum.Text = text;
        FlyingSum.Entity.SetActive(true);
        _flyFrom = Toast?.Transform.Position ?? FlyingSum.Transform.Position;
        FlyingSum.Transform.Position = _flyFrom;
        _flyTime = 0;
    }

    private void Animate()
    {
        float dt = Runtime.Time.UnscaledDeltaTime;
        // A message that comes while an ad card covers the screen waits for the card to close before it counts down.
        if (_toastLeft > 0 && !Runtime.Ui.KeysTaken)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0) Toast?.SetActive(false);
        }
        if (_flyTime < 0 || FlyingSum is null) return;
        _flyTime += dt;
        float t = Math.Clamp(_flyTime / FlySeconds, 0f, 1f);
        // Out fast, then settling onto the bank line.
        float eased = 1f - (1f - t) * (1f - t);
        var to = Bank?.Transform.Position ?? _flyFrom;
        FlyingSum.Transform.Position = Vector3.Lerp(_flyFrom, to, eased);
        if (t >= 1f)
        {
            FlyingSum.Entity.SetActive(false);
            _flyTime = -1f;
        }
    }

    /// <summary>
    /// The hint shows, and the route leads to the nearest ATM, while an offer is open that the coins cannot
    /// pay but a withdrawal would, and after it closes until the coins cover that price.
    /// </summary>
    private void UpdateHint(int coins, int bank)
    {
        if (WithdrawHint is null) return;
        bool show = false;
        for (int i = 0; i < Offers.Length && !show; i++)
        {
            var offer = Offers[i];
            if (!offer.Panel.ActiveInHierarchy) continue;
            bool covered = coins >= offer.Price || (!offer.CoinsOnly && bank >= offer.Price);
            show = !covered && (long)coins + bank >= offer.Price;
            if (show) _shortOf = offer.Price;
        }
        // The offer closes as the player walks off to the ATM: keep leading there until the coins pay for it.
        if (!show && _shortOf > 0) show = coins < _shortOf && (long)coins + bank >= _shortOf;
        if (!show) _shortOf = 0;
        if (show != _hintShown)
        {
            _hintShown = show;
            WithdrawHint.Entity.SetActive(show);
            _sinceHint = DistanceText.Interval;
            // Chosen once, so the route is planned once and the goal holds still while the player walks off.
            _atm = show ? NearestAtm() : null;
            if (Guide is not null) Guide.Detour = _atm;
        }
        if (!show) return;
        _sinceHint += Runtime.Time.UnscaledDeltaTime;
        if (_sinceHint < DistanceText.Interval) return;
        _sinceHint = 0;
        WithdrawHint.Text = HintFormats.Text(AtmDistance());
    }

    private Entity? NearestAtm() => Guide?.NearestToPlayer(Atms);

    /// <summary>Along the route once it leads to the ATM, as the goal line measures; straight until then.</summary>
    private float AtmDistance()
    {
        if (_atm is null || Guide?.Player is not { } player) return 0;
        if (Guide.Kind == GoalKind.Atm && Guide.Goal == _atm) return Guide.RemainingMeters;
        return Vector3.Distance(_atm.Transform.Position, player.Transform.Position);
    }

    private void LevelEnds()
    {
        bool failed = FailedPopup is { ActiveSelf: true };
        if (failed && !_failed) FailSound?.Play();
        _failed = failed;
        bool won = false;
        for (int i = 0; i < WonPopups.Length; i++) won |= WonPopups[i].ActiveSelf;
        if (won && !_won) WinSound?.Play();
        _won = won;
    }
}
