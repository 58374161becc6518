using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Game.World;

/// <summary>
/// What moves on the open city map: the player's arrow, the goal with its route from the player's place on
/// it onwards (the part already driven is not shown), the finish, and the goal line copied over the map.
/// </summary>
public sealed class CityMapRoute : Component
{
    /// <summary>The map's window: nothing is drawn into the plan while it is closed.</summary>
    public Entity? Window { get; set; }
    public UiPlan? Plan { get; set; }
    public RouteGuide? Guide { get; set; }
    /// <summary>The level's finish, or null (the free mode has none).</summary>
    public Func<Entity?> Finish { get; set; } = static () => null;
    public PlanMarker? Player { get; set; }
    public PlanMarker? GoalMarker { get; set; }
    public PlanMarker? FinishMarker { get; set; }
    /// <summary>The line over the map that says what to do next (the HUD's goal line, copied).</summary>
    public UiLabel? GoalText { get; set; }
    public UiLabel? HudGoalLine { get; set; }

    protected override void OnLateFrame()
    {
        if (Window is not { ActiveSelf: true } || Plan is null) return;
        var player = Guide?.Player;
        if (Player is not null)
        {
            Player.Visible = player is not null;
            if (player is not null)
            {
                var forward = player.Transform.Forward;
                Player.Position = Flat(player.Transform.Position);
                Player.Heading = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
            }
        }
        var goal = Guide?.Goal;
        if (GoalMarker is not null)
        {
            GoalMarker.Visible = goal is not null;
            if (goal is not null) GoalMarker.Position = Flat(goal.Transform.Position);
        }
        Plan.Line.Clear();
        if (Guide is not null && goal is not null)
        {
            var points = Guide.Points;
            Plan.Line.Add(Flat(Guide.OnRoute));
            for (int i = Guide.Segment + 1; i < points.Count; i++) Plan.Line.Add(Flat(points[i]));
        }
        var finish = Finish();
        if (FinishMarker is not null)
        {
            FinishMarker.Visible = finish is not null;
            if (finish is not null) FinishMarker.Position = Flat(finish.Transform.Position);
        }
        if (GoalText is not null) GoalText.Text = HudGoalLine is { Text.Length: > 0 } line ? line.Text : "Explore the city";
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
