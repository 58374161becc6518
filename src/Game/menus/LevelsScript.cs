using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// The level panel: unlocks the levels the player has reached, lets any level be highlighted, and starts
/// only an unlocked one, switching every button off while the level loads.
/// </summary>
public sealed class LevelsScript : SelectionPanel
{
    public Entity[] levelActive = [];
    public Entity[] locks = [];

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        level_num = 1;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(PrefKeys.Level) == 0) prefs.SetInt(PrefKeys.Level, 1);
        if (prefs.GetInt(PrefKeys.LevelConditions) == 0) prefs.SetInt(PrefKeys.LevelConditions, 1);
        for (int i = 0; i < LevelProgress.Unlocked(prefs); i++) locks[i].SetActive(false);
    }

    public void btnLevel(int num) => Choose(num);

    public void btnPlay()
    {
        if (level_num > LevelProgress.Unlocked(Runtime.Prefs)) return;
        foreach (var level in levelActive) level.GetComponent<UiButton>()!.Enabled = false;
        Runtime.Prefs.SetInt(PrefKeys.LevelConditions, level_num);
        LoadInBackground(SceneNames.LevelMode);
    }

    public void btnBack() => Runtime.Scenes.Load(SceneNames.Levels);
}
