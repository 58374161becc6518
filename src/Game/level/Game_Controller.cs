using CityCab.Engine;

namespace CityCab.Game.Level;

/// <summary>Runs the taxi job of a gameplay scene.</summary>
public sealed class Game_Controller : Component
{
    public static Game_Controller? Static;

    internal static void ResetStatics() => Static = null;

    public void setValuesForStation() { }
}
