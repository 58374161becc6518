using CityCab.Engine;
using CityCab.Engine.Ui;
using CityCab.Game.State;
using CityCab.Platform;

namespace CityCab.Game.World;

/// <summary>ATM: opens the withdrawal panel for the player on foot and keeps its balance label current.</summary>
public sealed class ATMCheckIn : OccupancyZone
{
    public UiLabel? infoText;

    protected override bool Qualifies(string tag) => tag == Tags.Human;

    protected override void OnFrame()
    {
        infoText!.SetNumber(Runtime.Prefs.GetInt(PrefKeys.ATM));
    }
}
