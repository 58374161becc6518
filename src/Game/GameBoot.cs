using System.Reflection;
using CityCab.Engine;
using CityCab.Game.Scenes;
using CityCab.Game.State;

namespace CityCab.Game;

/// <summary>Connects a fresh runtime to the game: its store, its scenes, and what a run report shows of it.</summary>
public static class GameBoot
{
    public static void Start(Runtime runtime)
    {
        _PlayerPrefs.Store = runtime.Prefs;
        GameScenes.Register(runtime);
        DriveToCommand.Register();
    }

    /// <summary>Every public field of the game record with its value, in declaration order.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> Record()
    {
        var record = GameManager.Instance;
        var fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        var values = new List<KeyValuePair<string, object?>>(fields.Length);
        foreach (var f in fields) values.Add(new(f.Name, f.GetValue(record)));
        return values;
    }
}
