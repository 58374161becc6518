using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using static CityCab.Engine.Ui.UiBuild;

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
        var root = Canvas(runtime, PopupName, 80);
        root.AddComponent<UiWindow>();
        // A plain button under the panel keeps taps from reaching the game behind the popup.
        Button(root, "Dim", Vector2.Zero, new Vector2(20, 6), new SpriteFrame("dim", new Color(0, 0, 0, 0.55f), SpriteShape.Rect), 0);
        var panel = Panel(root, "Panel", Vector2.Zero, new Vector2(5.2f, 3f), Color.Hex(0x1F2A44), Color.Hex(0xF2C230), 1);
        // Inside the panel's border, with a margin: a longer line is set smaller to fit.
        Label(panel, "Title", new Vector2(0, 1f), TextWidth, "Enjoying the ride?", 0.34f, Color.White);
        Label(panel, "Text", new Vector2(0, 0.45f), TextWidth, "Rate the game and help other drivers find it.", 0.2f, Color.White);
        AnswerButton(panel, "RateNow", "Rate now", new Vector2(0, -0.3f), Color.Hex(0x3BB273), 0);
        var later = AnswerButton(panel, "RateLater", "Not now", Vector2.Zero, Color.Hex(0x5B6B8C), 1);
        var never = AnswerButton(panel, "RateNever", "Never", Vector2.Zero, Color.Hex(0x8C4A5B), 2);
        UiStacker.Row(new Vector2(0, -1f), 0.4f, later, never);
        return root;
    }

    private const float TextWidth = 4.5f;

    private Entity AnswerButton(Entity parent, string name, string text, Vector2 at, Color color, int answer)
    {
        var b = Button(parent, name, at, new Vector2(2.2f, 0.55f), new SpriteFrame(name, color, Text: text), 2);
        b.Clicked += () => Answer(answer);
        return b.Entity;
    }
}
