using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// What the mode panel and the level panel share: a highlighted choice among outlines, and a background load
/// shown on a fill bar once the choice is confirmed.
/// </summary>
public abstract class SelectionPanel : Component
{
    public SceneLoad? bar;
    public Entity[] outlines = [];
    public Entity? loadingMenu;
    public Entity? filling;
    public bool isOk;
    public int level_num;

    protected override void OnSceneStart()
    {
        Runtime.Time.Scale = 1f;
        Runtime.Audio.Paused = false;
    }

    protected override void OnFrame()
    {
        Runtime.Input.Orientation = "LandscapeLeft";
        if (isOk) LoadProgress.Show(bar, filling);
    }

    /// <summary>Chooses <paramref name="num"/> and outlines only its button.</summary>
    protected void Choose(int num)
    {
        level_num = num;
        foreach (var outline in outlines) outline.SetActive(false);
        outlines[num - 1].SetActive(true);
    }

    /// <summary>Switches the panel's buttons off and loads the scene in the background behind the loading panel.</summary>
    protected void LoadInBackground(string scene)
    {
        LoadProgress.DisableButton(Runtime, ObjectNames.Select);
        LoadProgress.DisableButton(Runtime, ObjectNames.Back);
        loadingMenu!.SetActive(true);
        bar = Runtime.Scenes.LoadAsync(scene);
        isOk = true;
    }
}
