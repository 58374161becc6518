using CityCab.Engine;
using CityCab.Game.Scenes;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// The mode panel: the player picks the levels mode (1) or the free mode (2, the default) and confirms;
/// the free mode loads at once in the background with its buttons switched off.
/// </summary>
public sealed class world_selection : Component
{
    public SceneLoad? bar;
    public Entity[] selection = [];
    public Entity[] outlines = [];
    public Entity? loadingMenu;
    public Entity? filling;
    public bool isOk;
    public int level_num;

    protected override void OnSceneStart()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Audio.Paused = false;
        GameManager.Instance.world = 2;
        Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.Volume = 0.1f;
        level_num = 2;
    }

    protected override void OnFrame()
    {
        Runtime.Input.Orientation = "LandscapeLeft";
        if (isOk) LoadProgress.Show(bar, filling);
    }

    public void btnWorld(int num)
    {
        level_num = num;
        foreach (var outline in outlines) outline.SetActive(false);
        outlines[num - 1].SetActive(true);
    }

    public void World()
    {
        GameManager.Instance.world = level_num;
        if (level_num == 1)
        {
            selection[0].SetActive(false);
            selection[1].SetActive(true);
            return;
        }
        LoadProgress.DisableButton(Runtime, ObjectNames.Select);
        LoadProgress.DisableButton(Runtime, ObjectNames.Back);
        loadingMenu!.SetActive(true);
        bar = Runtime.Scenes.LoadAsync(SceneNames.FreeMode);
        isOk = true;
    }

    public void btnMenu() => Runtime.Scenes.Load(SceneNames.Garage);
}
