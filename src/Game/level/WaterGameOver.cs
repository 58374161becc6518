using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform;

namespace CityCab.Game.Level;

/// <summary>Water: the player's car driving in fails the level, once.</summary>
public sealed class WaterGameOver : Component
{
    /// <summary>Why the level failed, as the failed popup says it.</summary>
    public const string FailReason = "Into the water";

    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player || once) return;
        once = true;
        var level = GamePlayScript.Static!;
        level.NoteFailure(FailReason);
        level.ColorChangeToZero();
        level.LevelFail();
    }
}
