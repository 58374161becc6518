using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>
/// A lighter main menu without the consent step: its exit dialog slides in from the left and back out,
/// and while it is shown Play and Exit are blocked.
/// </summary>
public sealed class MainMenuEfftecs : Component
{
    public Entity? img;
    public bool btnPress;

    protected override void OnSceneStart() => Runtime.Audio.Paused = false;

    protected override void OnFrame()
    {
        Runtime.Input.Orientation = "LandscapeLeft";
        if (Runtime.Input.BackHeld) btnExit();
    }

    public void btnExit()
    {
        if (btnPress) return;
        Runtime.Tweens.Start(Find(ObjectNames.Dialog)!, TweenRequest.Move(Axes.X, Vector3.Zero, 2f, Ease.EaseOutBack, Space.Local));
        btnPress = true;
    }

    public void btnNo()
    {
        btnPress = false;
        Runtime.Tweens.Start(Find(ObjectNames.Dialog)!, TweenRequest.Move(Axes.X, new Vector3(-20f, 0, 0), 1f, Ease.Linear, Space.Local));
    }

    public void btnYes() => Runtime.App.Quit();

    public void btnPlay()
    {
        if (btnPress) return;
        img!.SetActive(true);
        Runtime.Scenes.LoadAsync(SceneNames.Garage);
    }

    public void btnRateUs() { }
}
