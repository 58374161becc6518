using System.Reflection;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.Level;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Platform.AdSdk;
using CityCab.Platform.Imaging;
using CityCab.Platform.RatingPlugin;

namespace CityCab.Game;

/// <summary>Connects a fresh runtime to the game: its store, its scenes, and what a run report shows of it.</summary>
public static class GameBoot
{
    /// <summary>Every saved key the game and its plugins read: all that is kept of a save too large to read whole.</summary>
    public static readonly IReadOnlySet<string> SavedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        PrefKeys.Level, PrefKeys.LevelConditions, PrefKeys.MyPoints, PrefKeys.ATM, PrefKeys.Car1, PrefKeys.Car2, PrefKeys.Car3,
        PrefKeys.Car4, PrefKeys.Policy, PrefKeys.ConsentSet, PrefKeys.Rate, PrefKeys.Coins,
        RatePlugin.StartsKey, RatePlugin.DoneKey,
    };

    public static void Start(Runtime runtime, LaunchOptions? launch = null, AdNetworkSettings? ads = null)
    {
        _PlayerPrefs.Store = runtime.Prefs;
        // Made here first, so the scenes' later lookups find these and not fresh defaults.
        runtime.Services.Get(_ => launch ?? new LaunchOptions());
        runtime.Services.Get<IAdSdk>(rt => new SimulatedAdSdk(rt, ads));
        runtime.Web.Decoder = new SkiaImageDecoder();
        GameScenes.Register(runtime);
        DriveToCommand.Register();
        WalkToCommand.Register();
        AwayCommand.Register();
        ExpectGoalCommand.Register();
    }

    /// <summary>Every public field of the game record with its value, in declaration order.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> Record() => PlainFields(GameManager.Instance);

    /// <summary>The running level controller's flags and counters, or null outside a level.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>>? LevelState()
    {
        if (GamePlayScript.Static is not { } level || level.Entity.IsDestroyed) return null;
        var fields = PlainFields(level);
        if (level.Entity.GetComponent<CityMapScreen>() is { } map) fields.Add(new("mapOpen", map.IsOpen));
        return fields;
    }

    /// <summary>Public fields holding numbers, flags or text (references to scene objects are left out).</summary>
    private static List<KeyValuePair<string, object?>> PlainFields(object owner)
    {
        var fields = owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        var values = new List<KeyValuePair<string, object?>>(fields.Length);
        foreach (var f in fields)
        {
            if (f.FieldType.IsPrimitive || f.FieldType == typeof(string) || owner is GameManager)
                values.Add(new(f.Name, f.GetValue(owner)));
        }

        return values;
    }
}
