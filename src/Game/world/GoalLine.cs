using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>
/// The HUD's line that always says what to do next and how far it is along the route: "Pick up at Market —
/// 240 m", "Drop off at Library — 1.2 km", "Drive to the finish — 400 m", "Withdraw at the ATM — 90 m",
/// "Low fuel: fuel station — 120 m", "Get back in the taxi" or, before the player has first got in, how.
/// </summary>
public sealed class GoalLine : Component
{
    public RouteGuide? Guide { get; set; }
    public UiLabel? Label { get; set; }
    /// <summary>How many characters fit the line at the label's own size; a longer line is set smaller to fit.</summary>
    public int FitChars { get; set; } = 30;

    private GoalKind _kind = GoalKind.None;
    private Entity? _goal;
    private DistanceText.Formats? _formats;
    private float _sinceShown;
    private float _fontSize;
    private int _bindings = -1;

    protected override void OnLateFrame()
    {
        if (Guide is null || Label is null) return;
        if (_fontSize == 0) _fontSize = Label.FontSize;
        _sinceShown += Runtime.Time.UnscaledDeltaTime;
        var bindings = Runtime.Settings.Bindings;
        if (Guide.Kind != _kind || Guide.Goal != _goal || bindings.Version != _bindings)
        {
            _kind = Guide.Kind;
            _goal = Guide.Goal;
            _bindings = bindings.Version;
            var lead = bindings.Fill(Lead(_kind, _goal?.Name));
            _formats = HasDistance(_kind) ? DistanceText.Formats.After(lead) : null;
            Show(lead);
            _sinceShown = DistanceText.Interval;
        }
        if (_formats is null || _sinceShown < DistanceText.Interval) return;
        _sinceShown = 0;
        // Inside the marked zone the fare is here, however far the zone's middle still is.
        Show(_formats.Text(InZone(_kind) ? 0 : Guide.RemainingMeters));
    }

    private static bool InZone(GoalKind kind)
    {
        var g = GameManager.Instance;
        return kind == GoalKind.PickUp ? g.isTrigger : kind == GoalKind.DropOff && g.isTriggerForDrop;
    }

    private void Show(string text)
    {
        Label!.Text = text;
        Label.FontSize = text.Length > FitChars ? _fontSize * FitChars / text.Length : _fontSize;
    }

    /// <summary>How to get in, with the player's keys filled in where the actions stand in braces.</summary>
    public const string TaxiLead = "Get in the taxi — {LeftDoor} or {RightDoor} opens a door, {GetInOut} gets in";

    /// <summary>What the line says before the distance (keys as "{Action}", filled in as shown).</summary>
    public static string Lead(GoalKind kind, string? goalName) => kind switch
    {
        GoalKind.PickUp => "Pick up at " + PlaceName(goalName),
        GoalKind.DropOff => "Drop off at " + PlaceName(goalName),
        GoalKind.Finish => "Drive to the finish",
        GoalKind.BackToTaxi => "Get back in the taxi",
        GoalKind.Atm => "Withdraw at the ATM",
        GoalKind.Taxi => TaxiLead,
        GoalKind.Fuel => "Low fuel: fuel station",
        _ => "",
    };

    public static bool HasDistance(GoalKind kind) => kind is GoalKind.PickUp or GoalKind.DropOff or GoalKind.Finish or GoalKind.Atm or GoalKind.Fuel;

    /// <summary>A point's name without its kind: "Pick_Uptown" reads "Uptown".</summary>
    public static string PlaceName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the marked point";
        int cut = name.IndexOf('_');
        return cut >= 0 && cut < name.Length - 1 ? name[(cut + 1)..] : name;
    }

    /// <summary>The whole line for a goal at a distance, as it is shown.</summary>
    public static string Text(GoalKind kind, string? goalName, float meters)
    {
        var lead = Lead(kind, goalName);
        return HasDistance(kind) ? DistanceText.Formats.After(lead).Text(meters) : lead;
    }
}
