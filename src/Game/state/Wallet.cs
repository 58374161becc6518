using CityCab.Engine;

namespace CityCab.Game.State;

/// <summary>
/// The two balances of the saved progress and every price paid from them: coins ("myPoints") and the bank
/// ("ATM"). Services take the whole price from the bank if it covers it, else from the coins, never split;
/// cars are paid from the coins only. Balances saturate at the 32-bit limits instead of wrapping.
/// </summary>
public readonly struct Wallet(PreferenceStore prefs)
{
    public const int DeliveryPay = 300;
    public const int FuelRefillPrice = 100;
    public const int CharityGift = 50;
    public const int ServicePrice = 100;

    public int Coins => prefs.GetInt(PrefKeys.MyPoints);
    public int Bank => prefs.GetInt(PrefKeys.ATM);

    /// <summary>Coins for car <paramref name="number"/>, in the level's showroom and in the garage alike.</summary>
    public static int CarPrice(int number) => number switch { 2 => 1200, 3 => 2000, 4 => 3000, _ => 1 };

    /// <summary>Whether one of the two balances covers <paramref name="price"/> on its own.</summary>
    public bool CanPay(int price) => Bank >= price || Coins >= price;

    /// <summary>Takes the whole price from the bank if it covers it, else from the coins; false when neither does.</summary>
    public bool Pay(int price)
    {
        int bank = Bank;
        if (bank >= price)
        {
            prefs.SetInt(PrefKeys.ATM, bank - price);
            return true;
        }
        return PayCoins(price);
    }

    /// <summary>Takes the price from the coins only; false (and nothing written) when they fall short.</summary>
    public bool PayCoins(int price)
    {
        int coins = Coins;
        if (coins < price) return false;
        prefs.SetInt(PrefKeys.MyPoints, coins - price);
        return true;
    }

    /// <summary>Buys car <paramref name="number"/> with coins; ownership is not checked, so a second purchase charges again.</summary>
    public bool BuyCar(int number)
    {
        if (!PayCoins(CarPrice(number))) return false;
        prefs.SetInt(PrefKeys.Car(number), 1);
        return true;
    }

    /// <summary>Pays a delivery into the bank; a balance near the limit stops at it.</summary>
    public void EarnDelivery() => prefs.SetInt(PrefKeys.ATM, Saturate((long)Bank + DeliveryPay));

    /// <summary>Moves the bank into the coins; what would not fit under the limit stays in the bank.</summary>
    public void Withdraw()
    {
        long total = (long)Coins + Bank;
        int coins = Saturate(total);
        prefs.SetInt(PrefKeys.MyPoints, coins);
        prefs.SetInt(PrefKeys.ATM, (int)(total - coins));
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
