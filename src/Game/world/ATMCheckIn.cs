using CityCab.Engine;

namespace CityCab.Game.World;

/// <summary>ATM: opens the withdrawal panel for the player on foot and keeps its balance label current.</summary>
public sealed class ATMCheckIn : OccupancyZone
{
    public UiLabel? infoText;

    // The label is rebuilt only when the balance changes, so a steady frame allocates no text.
    private int _shownBalance;
    private bool _hasShown;

    protected override bool Qualifies(string tag) => tag == "Human";

    protected override void OnFrame()
    {
        int balance = Runtime.Prefs.GetInt("ATM");
        if (_hasShown && balance == _shownBalance) return;
        infoText!.Text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shownBalance = balance;
        _hasShown = true;
    }
}
