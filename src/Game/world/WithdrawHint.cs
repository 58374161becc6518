using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>
/// "Coins short: withdraw at an ATM — 90 m": shown, and the route sent to the nearest ATM, while an offer is
/// open that the coins cannot pay but a withdrawal would, and after it closes until the coins cover that price
/// (or the bank no longer would).
/// </summary>
public sealed class WithdrawHint : Component
{
    /// <summary>What an offer's button buys: the panel, its price, and whether only the coins may pay it.</summary>
    public readonly record struct Offer(Entity Panel, int Price, bool CoinsOnly);

    public UiLabel? Label { get; set; }
    public Offer[] Offers { get; set; } = [];
    /// <summary>The ATMs the hint measures to.</summary>
    public Entity[] Atms { get; set; } = [];
    public RouteGuide? Guide { get; set; }

    private static readonly DistanceText.Formats Formats = DistanceText.Formats.After("Coins short: withdraw at an ATM");

    private float _sinceShown = DistanceText.Interval;
    private Entity? _atm;
    // The price the coins fell short of while the hint shows.
    private int _shortOf;
    private bool _shown;

    protected override void OnLateFrame()
    {
        if (Label is null) return;
        var wallet = new Wallet(Runtime.Prefs);
        int coins = wallet.Coins, bank = wallet.Bank;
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
        if (show != _shown)
        {
            _shown = show;
            Label.Entity.SetActive(show);
            _sinceShown = DistanceText.Interval;
            // Chosen once, so the route is planned once and the goal holds still while the player walks off.
            _atm = show ? Guide?.NearestToPlayer(Atms) : null;
            if (Guide is not null) Guide.Detour = _atm;
        }
        if (!show) return;
        _sinceShown += Runtime.Time.UnscaledDeltaTime;
        if (_sinceShown < DistanceText.Interval) return;
        _sinceShown = 0;
        Label.Text = Formats.Text(AtmDistance());
    }

    /// <summary>Along the route once it leads to the ATM, as the goal line measures; straight until then.</summary>
    private float AtmDistance()
    {
        if (_atm is null || Guide?.Player is not { } player) return 0;
        if (Guide.Kind == GoalKind.Atm && Guide.Goal == _atm) return Guide.RemainingMeters;
        return Vector3.Distance(_atm.Transform.Position, player.Transform.Position);
    }
}
