using CityCab.Engine;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>Drains the fuel gauge while the player drives and fails the level when the tank is empty.</summary>
public sealed class fuelHandler : Component
{
    public const float DrainPerStep = 0.00045f;
    public const int FramesPerStep = 5;

    public UiImage? filling;
    public int count;
    public bool once;

    protected override void OnSceneStart()
    {
        count = 0;
        once = false;
        filling!.FillAmount = 1f;
    }

    // Counts rendered frames, not game time, so the drain goes on while the game is paused.
    protected override void OnFrame()
    {
        count++;
        if (count % FramesPerStep != 0 || once || !GameManager.Instance.isInCar) return;
        filling!.FillAmount -= DrainPerStep;
        if (getFuel() <= 0) gameLose();
    }

    public float getFuel() => filling!.FillAmount;

    public void gameLose()
    {
        once = true;
        var level = GamePlayScript.Static!;
        level.ColorChangeToZero();
        level.LevelFail();
    }
}
