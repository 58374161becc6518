using System.Globalization;
using System.Numerics;
using CityCab.Engine;
using CityCab.Game.State;
using CityCab.Game.World;

namespace CityCab.Game.Level;

/// <summary>
/// Makes every change of the player's money seen and heard: the bank balance beside the coins, and a toast for a
/// pick-up and for each receipt the wallet raises (a delivery, with the sum flying to the bank, a purchase, a
/// refill, a gift, a service and a withdrawal), naming the sum and the balance it came from or went to; a hint to withdraw at an ATM, and the route there, when the
/// coins fall short of a price on offer; and the sounds of a pick-up, a payment, a purchase and the level's end. A refused
/// purchase makes no receipt and so stays silent.
/// </summary>
public sealed class HudFeedback : Component
{
    public const float ToastSeconds = 2.5f;
    public const float FlySeconds = 0.9f;
    /// <summary>How long a message stays before the next one that waited behind it.</summary>
    public const float HoldSeconds = 1.2f;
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
    // Messages that came before the one on screen was ever drawn (a withdrawal and a delivery in one frame).
    private readonly Queue<string> _waiting = new(Kept);
    private Receipts? _receipts;
    private float _toastLeft, _shownFor, _flyTime = -1f, _sinceHint = DistanceText.Interval;
    private bool _drawn;
    private Vector3 _flyFrom;
    private Entity? _atm;
    // The price the coins fell short of while the hint shows.
    private int _shortOf;
    private bool _failed, _won, _hintShown;

    /// <summary>The latest toasts, oldest first, with the frame each appeared in.</summary>
    public IReadOnlyList<(string Text, long Frame)> Toasts => _toasts;

    protected override void OnSceneStart()
    {
        _receipts = Receipts.For(Runtime);
        _receipts.Issued += Receipted;
        if (Jobs is not null) Jobs.PickUpCompleted += PickedUp;
    }

    // The run's receipts outlive the scene; a closed HUD must not keep hearing them.
    protected override void OnDestroy()
    {
        if (_receipts is not null) _receipts.Issued -= Receipted;
        _receipts = null;
    }

    private void PickedUp()
    {
        Show("Passenger on board");
        PickUpSound?.Play();
    }

    protected override void OnLateFrame()
    {
        var wallet = new Wallet(Runtime.Prefs);
        BankLabel?.SetNumber(wallet.Bank);
        UpdateHint(wallet.Coins, wallet.Bank);
        LevelEnds();
        Animate();
    }

    /// <summary>Every movement of money, as the wallet wrote it: the sum, and the balance it came from or went to.</summary>
    private void Receipted(Receipt receipt)
    {
        // A delivery that found the bank at its limit landed nothing.
        if (receipt.Amount <= 0) return;
        var sum = Amount(receipt.Amount);
        var from = receipt.Account == Balance.Bank ? "bank" : "coins";
        switch (receipt.Reason)
        {
            case MoneyReason.Delivery:
                Show("+" + sum + " paid into your bank");
                Fly("+" + sum);
                PaymentSound?.Play();
                return;
            case MoneyReason.Withdrawal:
                Show(sum + " moved from your bank into coins");
                PaymentSound?.Play();
                return;
            case MoneyReason.Refill:
                Show($"Tank filled: {sum} from your {from}");
                break;
            case MoneyReason.Charity:
                Show($"Thank you! {sum} given from your {from}");
                break;
            case MoneyReason.Car:
                Show($"Car {Amount(receipt.Car)} is yours: {sum} from your {from}");
                break;
            default:
                Show($"Car serviced: {sum} from your {from}");
                break;
        }
        PurchaseSound?.Play();
    }

    private static string Amount(int sum) => sum.ToString(CultureInfo.InvariantCulture);

    /// <summary>A message of another part of the HUD, shown and kept as the money's are.</summary>
    public void Notify(string text) => Show(text);

    private void Show(string text)
    {
        _toasts.Add((text, Runtime.Time.FrameCount));
        if (_toasts.Count > Kept) _toasts.RemoveAt(0);
        // A later message replaces the one on screen, unless that one was never drawn: then it waits its turn.
        if (_waiting.Count > 0 || (_toastLeft > 0 && !_drawn))
        {
            if (_waiting.Count < Kept) _waiting.Enqueue(text);
            return;
        }
        Display(text);
    }

    private void Display(string text)
    {
        if (ToastText is not null) ToastText.Text = text;
        Toast?.SetActive(true);
        _toastLeft = ToastSeconds;
        _shownFor = 0;
        _drawn = false;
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
            _shownFor += dt;
            _toastLeft -= dt;
            if (_waiting.Count > 0 && _shownFor >= HoldSeconds) Display(_waiting.Dequeue());
            else if (_toastLeft <= 0) Toast?.SetActive(false);
        }
        // Drawn at the end of this frame: from now on a new message may replace it.
        _drawn = true;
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
