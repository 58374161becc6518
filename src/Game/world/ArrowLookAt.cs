using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>Points at the first child of the current level's checkpoint ("Check_Point" + level number).</summary>
public sealed class ArrowLookAt : Component
{
    // The checkpoint name is built only when the level number changes.
    private int _level = int.MinValue;
    private string _checkpointName = "";

    protected override void OnFrame()
    {
        int level = LevelProgress.Playing(Runtime.Prefs);
        if (level != _level)
        {
            _level = level;
            _checkpointName = "Check_Point" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var checkpoint = Find(_checkpointName);
        if (checkpoint is null || checkpoint.Transform.ChildCount == 0) return;
        Transform.LookAt(checkpoint.GetChild(0).Transform.Position);
    }
}
