using CityCab.Engine.Storage;

namespace CityCab.Game.State;

/// <summary>
/// The levels mode's pair of saved numbers, read within 1..10: an edited or foreign save can hold anything,
/// and a level number outside the ten would index past the level panel or lock every level.
/// </summary>
public static class LevelProgress
{
    public const int LastLevel = 10;

    /// <summary>The highest unlocked level ("Level").</summary>
    public static int Unlocked(PreferenceStore prefs) => Clamp(prefs.GetInt(PrefKeys.Level));

    /// <summary>The level being played ("levelConditions").</summary>
    public static int Playing(PreferenceStore prefs) => Clamp(prefs.GetInt(PrefKeys.LevelConditions));

    private static int Clamp(int level) => Math.Clamp(level, 1, LastLevel);
}
