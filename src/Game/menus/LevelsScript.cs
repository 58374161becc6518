using CityCab.Engine;
using CityCab.Game.Scenes;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// The level panel: unlocks the levels the player has reached, lets any level be highlighted, and starts
/// only an unlocked one, switching every button off while the level loads.
/// </summary>
public sealed class LevelsScript : Component
{
    public SceneLoad? bar;
    public Entity[] levelActive = [];
    public Entity[] locks = [];
    public Entity[] outlines = [];
    public Entity? loadingMenu;
    public Entity? filling;
    public bool isOk;
    public int level_num;

    protected override void OnSceneStart()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Audio.Paused = false;
        level_num = 1;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(PrefKeys.Level) == 0) prefs.SetInt(PrefKeys.Level, 1);
        if (prefs.GetInt(PrefKeys.LevelConditions) == 0) prefs.SetInt(PrefKeys.LevelConditions, 1);
        for (int i = 0; i < LevelProgress.Unlocked(prefs); i++) locks[i].SetActive(false);
    }

    protected override void OnFrame()
    {
        Runtime.Input.Orientation = "LandscapeLeft";
        if (isOk) LoadProgress.Show(bar, filling);
    }

    public void btnLevel(int num)
    {
        level_num = num;
        foreach (var outline in outlines) outline.SetActive(false);
        outlines[num - 1].SetActive(true);
    }

    public void btnPlay()
    {
        if (level_num > LevelProgress.Unlocked(Runtime.Prefs)) return;
        LoadProgress.DisableButton(Runtime, ObjectNames.Select);
        LoadProgress.DisableButton(Runtime, ObjectNames.Back);
        foreach (var level in levelActive) level.GetComponent<UiButton>()!.Enabled = false;
        Runtime.Prefs.SetInt(PrefKeys.LevelConditions, level_num);
        loadingMenu!.SetActive(true);
        bar = Runtime.Scenes.LoadAsync(SceneNames.LevelMode);
        isOk = true;
    }

    public void btnBack() => Runtime.Scenes.Load(SceneNames.Levels);
}
