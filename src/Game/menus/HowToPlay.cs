using CityCab.Engine;

namespace CityCab.Game.Menus;

/// <summary>Opens and closes the main menu's how-to-play cards.</summary>
public sealed class HowToPlay : Component
{
    public Entity? panel;

    public void BtnHowToPlay() => panel!.SetActive(true);

    public void BtnCloseHowToPlay() => panel!.SetActive(false);
}
