using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>Drains the fuel gauge while the player sits in the car and fails the level when the tank is empty.</summary>
public sealed class fuelHandler : Component
{
    public const float DrainPerStep = 0.00045f;
    /// <summary>Drain steps a second of game time: a full tank lasts 2223 steps, about 185 s.</summary>
    public const int StepsPerSecond = 12;
    /// <summary>The level at which the tank counts as low.</summary>
    public const float LowLevel = 0.25f;
    /// <summary>Why the level failed when the tank ran dry, as the failed popup says it.</summary>
    public const string FailReason = "Out of fuel";

    public UiImage? filling;
    /// <summary>Drain steps of game time since the scene started (in the car or not).</summary>
    public int count;
    public bool once;

    // Game time since the scene started; the steps fall due on its twelfths, whatever the frame rate.
    private double _elapsed;

    protected override void OnSceneStart()
    {
        count = 0;
        once = false;
        _elapsed = 0;
        filling!.FillAmount = 1f;
    }

    // Game time, not frames: the tank drains alike at any frame rate and stands still while the game is paused.
    protected override void OnFrame()
    {
        _elapsed += Runtime.Time.DeltaTime;
        int due = (int)Math.Floor(_elapsed * StepsPerSecond + 1e-6);
        while (count < due)
        {
            count++;
            if (once || !GameManager.Instance.isInCar) continue;
            filling!.FillAmount -= DrainPerStep;
            if (getFuel() <= 0) gameLose();
        }
    }

    public float getFuel() => filling!.FillAmount;

    public void gameLose()
    {
        once = true;
        var level = GamePlayScript.Static!;
        level.NoteFailure(FailReason);
        level.ColorChangeToZero();
        level.LevelFail();
    }
}
