using System.Globalization;
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>
/// Makes every change of the player's money seen and heard: the bank balance beside the coins, and a toast for a
/// pick-up and for each receipt the wallet raises (a delivery, with the sum flying to the bank, a purchase, a
/// refill, a gift, a service and a withdrawal), naming the sum and the balance it came from or went to; and the
/// sounds of a pick-up, a payment, a purchase and the level's end. A refused purchase makes no receipt and so
/// stays silent.
/// </summary>
public sealed class HudFeedback : Component
{
    public const float ToastSeconds = 2.5f;
    public const float FlySeconds = 0.9f;
    /// <summary>How long a message stays before the next one that waited behind it.</summary>
    public const float HoldSeconds = 1.2f;
    /// <summary>How many of the latest toasts the run report keeps.</summary>
    public const int Kept = 8;

    public Game_Controller? Jobs { get; set; }
    public UiLabel? BankLabel { get; set; }
    public Entity? Toast { get; set; }
    public UiLabel? ToastText { get; set; }
    public UiLabel? FlyingSum { get; set; }
    /// <summary>Where the flying sum lands: the bank line.</summary>
    public Entity? Bank { get; set; }
    public Entity? FailedPopup { get; set; }
    public Entity[] WonPopups { get; set; } = [];
    public AudioSource? PickUpSound { get; set; }
    public AudioSource? PaymentSound { get; set; }
    public AudioSource? PurchaseSound { get; set; }
    public AudioSource? FailSound { get; set; }
    public AudioSource? WinSound { get; set; }

    private readonly List<(string Text, long Frame)> _toasts = new(Kept + 1);
    // Messages that came before the one on screen was ever drawn (a withdrawal and a delivery in one frame).
    private readonly Queue<string> _waiting = new(Kept);
    private Receipts? _receipts;
    private float _toastLeft, _shownFor, _flyTime = -1f;
    private bool _drawn;
    private Vector3 _flyFrom;
    private bool _failed, _won;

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
        BankLabel?.SetNumber(new Wallet(Runtime.Prefs).Bank);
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
