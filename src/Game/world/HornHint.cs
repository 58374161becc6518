using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.World;

/// <summary>
/// A horn sounded for a fare outside its marked zone does nothing in the job's rules; this says so, with how
/// far the zone still is, so a player who stopped a few metres short knows to move up.
/// </summary>
public sealed class HornHint : Component
{
    /// <summary>Least time between two hints, so a player leaning on the horn is told once.</summary>
    public const float Interval = 2.5f;

    public RouteGuide? Guide { get; set; }
    public UiButton[] Horns { get; set; } = [];
    public Action<string>? Notify { get; set; }

    private double _lastShown = double.NegativeInfinity;

    protected override void OnSceneStart()
    {
        foreach (var horn in Horns) horn.Clicked += OnHorn;
    }

    protected override void OnDestroy()
    {
        foreach (var horn in Horns) horn.Clicked -= OnHorn;
    }

    private void OnHorn()
    {
        var g = GameManager.Instance;
        // The horn's own handler runs first: a horn that counted has turned an arrival into a done flag.
        if (g.isTrigger || g.isTriggerForDrop || g.isHornDone || g.isHornDoneForDrop) return;
        if (Guide is null || Notify is null) return;
        var kind = Guide.JobKind();
        if (kind is not (GoalKind.PickUp or GoalKind.DropOff)) return;
        double now = Runtime.Time.RealTime;
        if (now - _lastShown < Interval) return;
        _lastShown = now;
        string what = kind == GoalKind.PickUp ? "pick up" : "drop off";
        // The route may lead to a fuel stop first; then its length says nothing of the zone.
        int metres = Guide.Kind == kind ? (int)MathF.Round(Guide.RemainingMeters) : 0;
        Notify(metres > 0 ? $"Stop inside the marked zone to {what} — {metres} m to go" : $"Stop inside the marked zone to {what}");
    }
}
