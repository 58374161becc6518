namespace CityCab.Game.State;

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
