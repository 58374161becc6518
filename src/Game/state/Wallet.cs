using CityCab.Engine;
using CityCab.Engine.Storage;

namespace CityCab.Game.State;

/// <summary>
/// The two balances of the saved progress and every price paid from them: coins ("myPoints") and the bank
/// ("ATM"). Services take the whole price from the bank if it covers it, else from the coins, never split;
/// cars are paid from the coins only. Balances saturate at the 32-bit limits instead of wrapping. Every
/// movement returns its receipt and raises it on the run's <see cref="Receipts"/>; a refused one returns none.
/// </summary>
public readonly struct Wallet(PreferenceStore prefs, Receipts? receipts = null)
{
    public const int DeliveryPay = 300;
    public const int FuelRefillPrice = 100;
    public const int CharityGift = 50;
    public const int ServicePrice = 100;
    /// <summary>The cars there are; car 1 is owned from the first start.</summary>
    public const int FirstCar = 1, LastCar = 4;

    /// <summary>The wallet of this run, whose receipts the HUD hears.</summary>
    public static Wallet For(Runtime runtime) => new(runtime.Prefs, Receipts.For(runtime));

    public int Coins => prefs.GetInt(PrefKeys.MyPoints);
    public int Bank => prefs.GetInt(PrefKeys.ATM);

    /// <summary>Whether <paramref name="number"/> names one of the cars; a button with any other number buys nothing.</summary>
    public static bool IsCar(int number) => number >= FirstCar && number <= LastCar;

    /// <summary>
    /// Coins for car <paramref name="number"/>, in the level's showroom and in the garage alike. Car 1 is owned
    /// from the start, so nothing offers it, but its price stays 1. Only a car has a price (see <see cref="IsCar"/>).
    /// </summary>
    public static int CarPrice(int number) => number switch
    {
        1 => 1,
        2 => 1200,
        3 => 2000,
        4 => 3000,
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "no such car"),
    };

    /// <summary>Whether one of the two balances covers <paramref name="price"/> on its own.</summary>
    public bool CanPay(int price) => Bank >= price || Coins >= price;

    /// <summary>Takes the whole price from the bank if it covers it, else from the coins; none when neither does.</summary>
    public Receipt? Pay(MoneyReason reason, int price)
    {
        int bank = Bank;
        if (bank >= price)
        {
            prefs.SetInt(PrefKeys.ATM, bank - price);
            return Issue(new Receipt(reason, price, Balance.Bank));
        }
        int coins = Coins;
        if (coins < price) return null;
        prefs.SetInt(PrefKeys.MyPoints, coins - price);
        return Issue(new Receipt(reason, price, Balance.Coins));
    }

    /// <summary>
    /// Buys car <paramref name="number"/> with coins; none when the coins fall short or the number is no car.
    /// Ownership is not checked, so a second purchase charges again.
    /// </summary>
    public Receipt? BuyCar(int number)
    {
        if (!IsCar(number)) return null;
        int price = CarPrice(number);
        int coins = Coins;
        if (coins < price) return null;
        prefs.SetInt(PrefKeys.MyPoints, coins - price);
        prefs.SetInt(PrefKeys.Car(number), 1);
        return Issue(new Receipt(MoneyReason.Car, price, Balance.Coins, number));
    }

    /// <summary>Pays a delivery into the bank; a balance near the limit stops at it, and the receipt says what landed.</summary>
    public Receipt EarnDelivery()
    {
        int bank = Bank;
        int after = Saturate((long)bank + DeliveryPay);
        prefs.SetInt(PrefKeys.ATM, after);
        return Issue(new Receipt(MoneyReason.Delivery, after - bank, Balance.Bank));
    }

    /// <summary>Moves the bank into the coins; what would not fit under the limit stays in the bank. None when nothing moves.</summary>
    public Receipt? Withdraw()
    {
        int before = Coins;
        long total = (long)before + Bank;
        int coins = Saturate(total);
        prefs.SetInt(PrefKeys.MyPoints, coins);
        prefs.SetInt(PrefKeys.ATM, (int)(total - coins));
        int moved = coins - before;
        if (moved <= 0) return null;
        return Issue(new Receipt(MoneyReason.Withdrawal, moved, Balance.Bank));
    }

    private Receipt Issue(Receipt receipt)
    {
        receipts?.Issue(receipt);
        return receipt;
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
