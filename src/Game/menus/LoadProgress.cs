using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;

namespace CityCab.Game.Menus;

/// <summary>Shows how far a background scene load has come on a fill bar that grows from its left edge.</summary>
public static class LoadProgress
{
    public static void Show(SceneLoad? load, Entity? filling)
    {
        float fraction = load is null ? 0f : load.IsDone ? 1f : load.Progress;
        filling!.GetComponent<UiClippedSprite>()!.ClipRect = new Vector4(0, 0, fraction, 1);
    }

    /// <summary>Switches off the button on the object of that name (found among the active ones).</summary>
    public static void DisableButton(Runtime runtime, string name) => runtime.Find(name)!.GetComponent<UiButton>()!.Enabled = false;
}
