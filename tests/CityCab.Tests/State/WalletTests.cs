/*
 * Moves money through a Wallet and compares three views of each movement: the receipt returned,
 * the receipts raised through Issued, and the change in the two stored balances. Make builds a new
 * store, wallet and recording list for each case, and the Movements table feeds the theory one row
 * at a time.
 */
using CityCab.Engine.Logging;
using CityCab.Engine.Storage;
using CityCab.Game.State;

namespace CityCab.Tests.State;

public sealed class WalletTests : IDisposable
{
    private readonly Log _log = new(null, console: false);

    public void Dispose() => _log.Dispose();

    private (Wallet Wallet, PreferenceStore Prefs, List<Receipt> Raised) Make(int coins, int bank)
    {
        var prefs = new PreferenceStore(null, _log);
        // The starting balances go straight into the store, before anything listens, so the list
        // holds only what the tested movement raises.
        prefs.SetInt(PrefKeys.MyPoints, coins);
        prefs.SetInt(PrefKeys.ATM, bank);
        var receipts = new Receipts();
        var raised = new List<Receipt>();
        receipts.Issued += raised.Add;
        return (new Wallet(prefs, receipts), prefs, raised);
    }

    /// <summary>
    /// Pay takes the whole price from one balance, the bank first if it covers it: a refill with 99
    /// and 99 is refused though the sum would do. Cars are paid from coins only, so 1999 coins do
    /// not buy car 3 despite 9000 in the bank. Deliveries and withdrawals are cut to the room left
    /// below int.MaxValue, here 100.
    /// </summary>
    public static TheoryData<string, int, int, Receipt?> Movements => new()
    {
        // movement, coins, bank, receipt (null: refused)
        { "delivery", 0, 0, new(MoneyReason.Delivery, 300, Balance.Bank) },
        { "delivery", 0, int.MaxValue - 100, new(MoneyReason.Delivery, 100, Balance.Bank) },
        { "refill", 20, 150, new(MoneyReason.Refill, 100, Balance.Bank) },
        { "refill", 500, 60, new(MoneyReason.Refill, 100, Balance.Coins) },
        { "refill", 99, 99, null },
        { "charity", 0, 50, new(MoneyReason.Charity, 50, Balance.Bank) },
        { "service", 250, 99, new(MoneyReason.Service, 100, Balance.Coins) },
        { "withdrawal", 20, 600, new(MoneyReason.Withdrawal, 600, Balance.Bank) },
        { "withdrawal", int.MaxValue - 100, 500, new(MoneyReason.Withdrawal, 100, Balance.Bank) },
        { "withdrawal", 70, 0, null },
        { "car3", 2500, 9000, new(MoneyReason.Car, 2000, Balance.Coins, 3) },
        { "car3", 1999, 9000, null },
        { "car1", 5, 0, new(MoneyReason.Car, 1, Balance.Coins, 1) },
        { "car7", 5000, 0, null },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public void Every_movement_returns_and_raises_its_receipt_and_a_refused_one_neither(string movement, int coins, int bank, Receipt? expected)
    {
        var (wallet, prefs, raised) = Make(coins, bank);
        Receipt? got = movement switch
        {
            "delivery" => wallet.EarnDelivery(),
            "refill" => wallet.Pay(MoneyReason.Refill, Wallet.FuelRefillPrice),
            "charity" => wallet.Pay(MoneyReason.Charity, Wallet.CharityGift),
            "service" => wallet.Pay(MoneyReason.Service, Wallet.ServicePrice),
            "withdrawal" => wallet.Withdraw(),
            _ => wallet.BuyCar(int.Parse(movement[3..], System.Globalization.CultureInfo.InvariantCulture)),
        };

        Assert.Equal(expected, got);
        Assert.Equal(expected is null ? [] : new[] { expected.Value }, raised);
        // The receipt is what the balances show: the sum left the balance it names (or reached it).
        if (expected is not { } r) return;
        // Subtracted as long, because a balance that wrapped past int.MaxValue would give the
        // plain amount again in int arithmetic and hide the wrap.
        long coinsMoved = (long)prefs.GetInt(PrefKeys.MyPoints) - coins, bankMoved = (long)prefs.GetInt(PrefKeys.ATM) - bank;
        var (expectCoins, expectBank) = r.Reason switch
        {
            MoneyReason.Delivery => (0L, (long)r.Amount),
            MoneyReason.Withdrawal => (r.Amount, -(long)r.Amount),
            _ => r.Account == Balance.Bank ? (0L, -(long)r.Amount) : (-(long)r.Amount, 0L),
        };
        Assert.Equal((expectCoins, expectBank), (coinsMoved, bankMoved));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1200)]
    [InlineData(3, 2000)]
    [InlineData(4, 3000)]
    public void The_four_cars_have_their_prices_and_no_other_number_is_a_car(int car, int price)
    {
        Assert.True(Wallet.IsCar(car));
        Assert.Equal(price, Wallet.CarPrice(car));
        // Shifting by 4 turns 1 to 4 into 5 to 8, and below into -3 to 0, so both neighbours of
        // the valid range are tried.
        Assert.False(Wallet.IsCar(car + 4));
        Assert.False(Wallet.IsCar(car - 4));
    }
}
