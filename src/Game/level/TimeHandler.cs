using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Game.Level;

/// <summary>Holds the level's time label; the level controller writes it when a countdown runs.</summary>
public sealed class TimeHandler : Component
{
    public UiLabel? timer;
    public float f_Seconds = 50f;
    public float f_Munites;
    public float f_Miliseconds;

    protected override void OnSceneStart() => timer = Entity.GetComponent<UiLabel>();
}
