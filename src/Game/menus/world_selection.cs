using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// The mode panel: the player picks the levels mode (1) or the free mode (2, the default) and confirms;
/// the free mode loads at once in the background with its buttons switched off.
/// </summary>
public sealed class world_selection : SelectionPanel
{
    public Entity[] selection = [];

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        GameManager.Instance.world = 2;
        Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.Volume = 0.1f;
        level_num = 2;
    }

    public void btnWorld(int num) => Choose(num);

    public void World()
    {
        GameManager.Instance.world = level_num;
        if (level_num == 1)
        {
            selection[0].SetActive(false);
            selection[1].SetActive(true);
            return;
        }
        LoadInBackground(SceneNames.FreeMode);
    }

    public void btnMenu() => Runtime.Scenes.Load(SceneNames.Garage);
}
