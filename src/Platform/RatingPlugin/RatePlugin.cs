using System.Numerics;
using CityCab.Engine;

namespace CityCab.Platform.RatingPlugin;

/// <summary>
/// Asks the player to rate the game. It asks only a player who has just had a good moment in this run (the
/// game tells it of each success: a fare delivered), at most once a run, and never again after the player
/// rated or chose "never". It also counts the game's custom events (level starts) in the preference store.
/// </summary>
public sealed class RatePlugin
{
    public const string StartsKey = "RatePlugin.Starts";
    public const string DoneKey = "RatePlugin.Done";
    public const string PopupName = "RatePopup";

    private readonly Runtime _runtime;
    private Entity? _popup;
    private int _successes;
    private bool _shownThisRun;

    private RatePlugin(Runtime runtime) => _runtime = runtime;

    /// <summary>The plugin of this run.</summary>
    public static RatePlugin For(Runtime runtime) => runtime.Services.Get(static rt => new RatePlugin(rt));

    /// <summary>Runs just before the popup appears (the game blocks touches behind it).</summary>
    public Action? Showing { get; set; }
    /// <summary>Runs on each answer, before the popup closes.</summary>
    public Action? Answered { get; set; }

    public bool IsShowing => _popup is { IsDestroyed: false };

    /// <summary>Counts one custom event (the game counts level starts).</summary>
    public void CountEvent() => _runtime.Prefs.SetInt(StartsKey, _runtime.Prefs.GetInt(StartsKey) + 1);

    /// <summary>Counts one success of the player's in this run (the game counts fares delivered).</summary>
    public void CountSuccess() => _successes++;

    /// <summary>Shows the popup if the rules allow it; returns whether it did.</summary>
    public bool ShowIfAllowed()
    {
        // A player who has had no success in this run (say, three failures in a row) is not asked.
        if (_shownThisRun || _successes == 0 || _runtime.Prefs.GetInt(DoneKey) == 1) return false;
        _shownThisRun = true;
        Showing?.Invoke();
        _popup = BuildPopup(_runtime);
        return true;
    }

    /// <summary>The player's answer: 0 rate now, 1 not now, 2 never.</summary>
    public void Answer(int answer)
    {
        if (!IsShowing) return;
        Answered?.Invoke();
        if (answer == 0)
        {
            _runtime.Prefs.SetInt(DoneKey, 1);
            _runtime.App.OpenUrl("market://details?id=" + _runtime.App.PackageId);
        }
        else if (answer == 2)
        {
            _runtime.Prefs.SetInt(DoneKey, 1);
        }

        _runtime.DestroyImmediate(_popup!);
        _popup = null;
    }

    private Entity BuildPopup(Runtime runtime)
    {
        var root = new Entity(runtime, PopupName);
        root.AddComponent<UiCanvas>().SortOrder = 80;
        root.AddComponent<UiWindow>();
        var dimEntity = new Entity(runtime, "Dim", root);
        // A plain button under the panel keeps taps from reaching the game behind the popup.
        var blocker = dimEntity.AddComponent<UiButton>();
        blocker.Size = new Vector2(20, 6);
        blocker.Color = new Color(0, 0, 0, 0.55f);
        var dim = dimEntity.AddComponent<UiSprite>();
        dim.Size = blocker.Size;
        dim.Collection = new SpriteSheet("rate-dim", new SpriteFrame("dim", new Color(0, 0, 0, 0.55f), SpriteShape.Rect));
        var panel = new Entity(runtime, "Panel", root);
        var back = panel.AddComponent<UiSprite>();
        back.Size = new Vector2(5.2f, 3f);
        back.Depth = 1;
        back.Collection = new SpriteSheet("rate-panel", new SpriteFrame("panel", Color.Hex(0x1F2A44), Border: Color.Hex(0xF2C230)));
        Label(runtime, panel, "Title", "Enjoying the ride?", new Vector2(0, 1f), 0.34f);
        Label(runtime, panel, "Text", "Rate the game and help other drivers find it.", new Vector2(0, 0.45f), 0.2f);
        Button(runtime, panel, "RateNow", "Rate now", new Vector2(0, -0.3f), Color.Hex(0x3BB273), 0);
        Button(runtime, panel, "RateLater", "Not now", new Vector2(-1.3f, -1f), Color.Hex(0x5B6B8C), 1);
        Button(runtime, panel, "RateNever", "Never", new Vector2(1.3f, -1f), Color.Hex(0x8C4A5B), 2);
        return root;
    }

    private static void Label(Runtime runtime, Entity parent, string name, string text, Vector2 at, float size)
    {
        var e = new Entity(runtime, name, parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        var l = e.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        // Inside the panel's border, with a margin: a longer line is set smaller to fit.
        l.Size = new Vector2(4.5f, size * 1.4f);
        l.FitWidth = true;
        l.Depth = 2;
    }

    private void Button(Runtime runtime, Entity parent, string name, string text, Vector2 at, Color color, int answer)
    {
        var e = new Entity(runtime, name, parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        var b = e.AddComponent<UiButton>();
        b.Size = new Vector2(2.2f, 0.55f);
        b.Color = color;
        b.Depth = 2;
        b.Clicked += () => Answer(answer);
        var s = e.AddComponent<UiSprite>();
        s.Size = b.Size;
        s.Depth = 2;
        s.Collection = new SpriteSheet("rate-button", new SpriteFrame(name, color, Text: text));
    }
}
