using CityCab.Engine;

namespace CityCab.Game.State;

/// <summary>Named accessors for five of the saved keys; each is one store access.</summary>
public static class _PlayerPrefs
{
    /// <summary>The store of the running game; set once when the runtime starts.</summary>
    public static PreferenceStore Store { get; set; } = null!;

    internal static void ResetStatics() => Store = null!;

    public static void SetLevelNumber(int value) => Store.SetInt(PrefKeys.Level, value);
    public static int GetLevelNumber() => Store.GetInt(PrefKeys.Level);
    public static void SetCurrentLevelNumber(int value) => Store.SetInt(PrefKeys.LevelConditions, value);
    public static int GetCurrentLevelNumber() => Store.GetInt(PrefKeys.LevelConditions);
    public static void SetCoins(int value) => Store.SetInt(PrefKeys.Coins, value);
    public static int GetCoins() => Store.GetInt(PrefKeys.Coins);
    public static void SetPolicy(int value) => Store.SetInt(PrefKeys.Policy, value);
    public static int GetPolicy() => Store.GetInt(PrefKeys.Policy);
    public static void SetRateUs(int value) => Store.SetInt(PrefKeys.Rate, value);
    public static int GetRateUs() => Store.GetInt(PrefKeys.Rate);
}

/// <summary>The keys of the saved progress, written exactly as the save file holds them.</summary>
public static class PrefKeys
{
    public const string Level = "Level";
    public const string LevelConditions = "levelConditions";
    public const string MyPoints = "myPoints";
    public const string ATM = "ATM";
    public const string Car1 = "Car1";
    public const string Car2 = "Car2";
    public const string Car3 = "Car3";
    public const string Car4 = "Car4";
    public const string Policy = "Policy";
    public const string ConsentSet = "ConsentSet";
    public const string Rate = "Rate";
    public const string Coins = "Coins";

    /// <summary>"Car" followed by the car number in decimal.</summary>
    public static string Car(int number) => "Car" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
