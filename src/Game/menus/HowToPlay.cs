using CityCab.Engine.Objects;

namespace CityCab.Game.Menus;

/// <summary>Opens and closes the main menu's how-to-play cards.</summary>
public sealed class HowToPlay : Component
{
    public Entity? Panel { get; set; }

    public void BtnHowToPlay() => Panel!.SetActive(true);

    public void BtnCloseHowToPlay() => Panel!.SetActive(false);
}
