using CityCab.Engine;

namespace CityCab.Game.Level;

/// <summary>Controller of a gameplay scene.</summary>
public sealed class GamePlayScript : Component
{
    public static GamePlayScript? Static;

    internal static void ResetStatics() => Static = null;

    public Entity[] popups = [];
    public Entity? Player;
    public Entity? fuelFilling;
    public Entity? imageCollider1;
    public Entity? imageCollider2;

    public void ColorChangeToOne() { }
    public void ColorChangeToZero() { }
    public void LevelWin() { }
    public void LevelFail() { }
    public void set_cam() { }
    public void templatesFalse() { }
}
