using CityCab.Engine.Storage;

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
