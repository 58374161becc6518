using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.State;
using CityCab.Platform.Roads;

namespace CityCab.Game.World;

/// <summary>What the player is to do next, as the guidance shows it.</summary>
public enum GoalKind { None, PickUp, DropOff, Finish, BackToTaxi, Atm, Taxi, Fuel }

/// <summary>
/// Finds the player's current goal (the taxi until the player has first got in, the active pick-up or
/// drop-off point, the level's finish once the deliveries are done, the taxi when a passenger waits in it, an
/// ATM while the coins fall short of a price on offer, a fuel station while the tank is low) and the shortest
/// way there along the streets. The route is planned again when the goal changes and, at most a few times a second, when the
/// player strays more than a lane from it; a steady frame only measures the player's progress along it.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>Seconds between two plans made because the player left the route.</summary>
    public const float ReplanInterval = 0.25f;
    /// <summary>How far the player may be from the route before it is planned again: about a lane.</summary>
    public const float StrayDistance = 4.5f;
    /// <summary>
    /// Further than this from the route the player has left its street. Nearer, a new plan is taken only
    /// when it is no longer than the way back onto the old route.
    /// </summary>
    public const float LeftDistance = 11f;
    /// <summary>How much nearer the fuel station or the job's goal must be before the low-fuel guidance turns to it.</summary>
    public const float ClearlyNearer = 0.8f;

    public RoadGraph? Roads { get; set; }
    /// <summary>The job's pick-up and drop-off points; the shown one is the job's goal. None: no job to guide to.</summary>
    public Entity[] PickPoints { get; set; } = [];
    public Entity[] DropPoints { get; set; } = [];
    /// <summary>The level's finish once its deliveries are done, else null (always null in the free mode).</summary>
    public Func<Entity?>? Finish { get; set; }
    public Entity? Car { get; set; }
    public Entity? Walker { get; set; }
    /// <summary>
    /// An ATM to lead to before the job's goal: set by the HUD's feedback while a price on offer is out of
    /// the coins' reach but a withdrawal would cover it, kept after the offer closes until the coins cover it.
    /// </summary>
    public Entity? Detour { get; set; }
    /// <summary>The fuel station to lead to while the tank is low: set by the low-fuel warning, cleared by a fill.</summary>
    public Entity? FuelStop { get; set; }

    // The player has sat in the car in this level: until then the taxi is the goal.
    private bool _gotIn;

    private readonly List<int> _path = new(64);
    private readonly List<int> _scratch = new(64);
    private readonly RouteLine _line = new();
    // The old route's way on, kept while a new one is planned.
    private readonly List<Vector3> _kept = new(64);
    private float _sinceReplan = ReplanInterval;

    public GoalKind Kind { get; private set; }
    /// <summary>The object the route leads to, or null when there is none.</summary>
    public Entity? Goal { get; private set; }
    /// <summary>The route from where it was planned to the goal: street centres, then the goal itself.</summary>
    public IReadOnlyList<Vector3> Points => _line.Points;
    public float LengthMeters => _line.Length;
    /// <summary>Along the route, from the player's place on it to the goal.</summary>
    public float RemainingMeters => _line.Remaining;
    /// <summary>The segment of <see cref="Points"/> the player is on (it runs from that point to the next).</summary>
    public int Segment => _line.Segment;
    /// <summary>The player's place on the route (the nearest point of it).</summary>
    public Vector3 OnRoute => _line.OnRoute;
    public int PlanCount { get; private set; }

    /// <summary>The car when the player sits in it, else the walker.</summary>
    public Entity? Player => GameManager.Instance.isInCar ? Car : Walker;

    protected override void OnFrame()
    {
        _sinceReplan += Runtime.Time.DeltaTime;
        _gotIn |= GameManager.Instance.isInCar;
        var player = Player;
        var (kind, goal) = CurrentGoal();
        if (player is null || goal is null)
        {
            if (Goal is not null) Clear();
            Kind = kind;
            return;
        }
        var from = player.Transform.Position;
        if (goal != Goal || kind != Kind)
        {
            Kind = kind;
            Plan(from, goal);
            return;
        }
        float stray = _line.Follow(from);
        if (stray > StrayDistance && _sinceReplan >= ReplanInterval) Replan(from, goal, stray);
    }

    /// <summary>
    /// Plans again for a player who strayed. One still in the route's street keeps the old route, rejoined
    /// where the player left it, unless the new one is no longer than that way back and on: a new route
    /// never adds metres of its own.
    /// </summary>
    private void Replan(Vector3 from, Entity goal, float stray)
    {
        var points = _line.Points;
        _kept.Clear();
        _kept.Add(_line.OnRoute);
        for (int i = _line.Segment + 1; i < points.Count; i++) _kept.Add(points[i]);
        float rejoin = stray + RemainingMeters;
        Plan(from, goal);
        if (stray > LeftDistance || LengthMeters <= rejoin + 0.01f) return;
        points.Clear();
        points.Add(from);
        for (int i = 0; i < _kept.Count; i++) points.Add(_kept[i]);
        _line.Restart();
        _line.Follow(from);
    }

    /// <summary>The goal as the job cycle and the level stand now.</summary>
    public (GoalKind Kind, Entity? Goal) CurrentGoal()
    {
        var g = GameManager.Instance;
        if (PickPoints.Length == 0 || g.win || g.gameover || g.timeover) return (GoalKind.None, null);
        if (Detour is not null) return (GoalKind.Atm, Detour);
        var drop = ActiveOf(DropPoints);
        // A new player starts on foot beside the taxi: first of all, get in.
        if (!_gotIn && drop is null && Car is not null && !g.isInCar) return (GoalKind.Taxi, Car);
        var job = JobGoal(g, drop);
        // Low on fuel, the station comes first, unless the player is in the fare's zone and only needs the horn,
        // or the job's goal is nearer than the station.
        if (FuelStop is not null && !g.isTrigger && !g.isTriggerForDrop && !JobFirst(job.Goal)) return (GoalKind.Fuel, FuelStop);
        return job;
    }

    /// <summary>The kind of the job's own goal, beneath a detour to a fuel station or an ATM.</summary>
    public GoalKind JobKind()
    {
        var g = GameManager.Instance;
        if (PickPoints.Length == 0 || g.win || g.gameover || g.timeover) return GoalKind.None;
        return JobGoal(g, ActiveOf(DropPoints)).Kind;
    }

    private (GoalKind Kind, Entity? Goal) JobGoal(GameManager g, Entity? drop)
    {
        if (Finish?.Invoke() is { } finish) return (GoalKind.Finish, finish);
        if (drop is not null) return g.isInCar || Car is null ? (GoalKind.DropOff, drop) : (GoalKind.BackToTaxi, Car);
        var pick = ActiveOf(PickPoints);
        return pick is null ? (GoalKind.None, null) : (GoalKind.PickUp, pick);
    }

    /// <summary>
    /// Whether the job's goal lies nearer than the fuel station, as the crow flies. The goal of the moment
    /// holds until the other is clearly nearer, so a player halfway between the two is not sent to and fro.
    /// </summary>
    private bool JobFirst(Entity? job)
    {
        var player = Player;
        if (job is null || player is null || FuelStop is null) return false;
        var p = MathUtil.Flat(player.Transform.Position);
        float toJob = (MathUtil.Flat(job.Transform.Position) - p).Length();
        float toStation = (MathUtil.Flat(FuelStop.Transform.Position) - p).Length();
        return Kind == GoalKind.Fuel ? toJob < toStation * ClearlyNearer : toStation >= toJob * ClearlyNearer;
    }

    private static Entity? ActiveOf(Entity[] points)
    {
        for (int i = 0; i < points.Length; i++)
            if (points[i].ActiveSelf) return points[i];
        return null;
    }

    private void Clear()
    {
        Goal = null;
        _line.Clear();
    }

    private void Plan(Vector3 from, Entity goal)
    {
        Goal = goal;
        _sinceReplan = 0;
        PlanCount++;
        var to = goal.Transform.Position;
        Build(Roads, from, to, _path, _line.Points, _scratch);
        _line.Restart();
        _line.Follow(from);
    }

    /// <summary>
    /// The route from one place to another over the streets: the place itself, onto the right-hand lane of
    /// its street, along the node path, along the goal's street until abreast of the goal, then the goal.
    /// The path leaves by whichever end of the place's street makes the whole way shortest and reaches the
    /// goal's street by whichever of its ends does, so it never runs on past a street centre only to turn
    /// back, and never cuts a corner through a block. Without a street path the route is the straight line.
    /// </summary>
    public static void Build(RoadGraph? roads, Vector3 from, Vector3 to, List<int> path, List<Vector3> points, List<int>? scratch = null)
    {
        points.Clear();
        path.Clear();
        if (roads is not null && roads.NodeCount > 0)
        {
            scratch ??= new List<int>();
            var (s0, s1) = Ends(roads, from);
            var (g0, g1) = Ends(roads, to);
            float best = float.MaxValue;
            int bestFrom = -1, bestTo = -1;
            // Both on one street: along it, the way the goal lies.
            if (s1 >= 0 && ((s0 == g0 && s1 == g1) || (s0 == g1 && s1 == g0)))
            {
                var a = roads.NodePosition(s0);
                var ab = MathUtil.Flat(roads.NodePosition(s1) - a);
                bool forward = Vector3.Dot(MathUtil.Flat(to - from), ab) >= 0;
                int x = forward ? s0 : s1, y = forward ? s1 : s0;
                var on = roads.OnLane(x, y, from);
                var off = roads.OnLane(x, y, to);
                best = Flat(on - from) + Flat(off - on) + Flat(to - off);
                bestFrom = x;
                bestTo = y;
            }
            for (int s = 0; s < 2; s++)
            {
                int start = s == 0 ? s0 : s1, before = s == 0 ? s1 : s0;
                if (start < 0) continue;
                for (int g = 0; g < 2; g++)
                {
                    int end = g == 0 ? g0 : g1, after = g == 0 ? g1 : g0;
                    if (end < 0 || !roads.FindPath(start, end, scratch)) continue;
                    var on = before >= 0 ? roads.OnLane(before, start, from) : roads.NodePosition(start);
                    var off = after >= 0 ? roads.OnLane(end, after, to) : roads.NodePosition(end);
                    float cost = Flat(on - from) + Flat(roads.NodePosition(start) - on) + roads.PathLength(scratch)
                        + Flat(off - roads.NodePosition(end)) + Flat(to - off);
                    if (cost >= best - 1e-3f) continue;
                    best = cost;
                    bestFrom = before;
                    bestTo = after;
                    path.Clear();
                    path.AddRange(scratch);
                }
            }
            if (path.Count == 0 && bestFrom >= 0)
            {
                // Along the one street: onto its lane, then off it abreast of the goal.
                points.Add(roads.OnLane(bestFrom, bestTo, from));
                points.Add(roads.OnLane(bestFrom, bestTo, to));
            }
            else if (path.Count > 0)
            {
                // The street the route leaves by and the goal's street turn at the path's ends as at any corner.
                if (bestFrom >= 0) path.Insert(0, bestFrom);
                if (bestTo >= 0) path.Add(bestTo);
                roads.RoutePoints(path, points);
                if (bestFrom >= 0)
                {
                    points[0] = roads.OnLane(bestFrom, path[1], from);
                    path.RemoveAt(0);
                }
                if (bestTo >= 0)
                {
                    points[^1] = roads.OnLane(path[^2], bestTo, to);
                    path.RemoveAt(path.Count - 1);
                }
            }
        }
        // Where the place or the goal already stands on the lane, the step onto it or off it is no step.
        if (points.Count > 0 && Flat(points[0] - from) < 0.5f) points.RemoveAt(0);
        if (points.Count > 0 && Flat(points[^1] - to) < 0.5f) points.RemoveAt(points.Count - 1);
        points.Insert(0, from);
        points.Add(to);
    }

    private static float Flat(Vector3 v) => MathUtil.Flat(v).Length();

    /// <summary>The two street centres at the ends of the street a place stands in (the second -1 without streets).</summary>
    private static (int, int) Ends(RoadGraph roads, Vector3 place)
    {
        int lane = roads.NearestLane(place);
        return lane < 0 ? (roads.NearestNode(place), -1) : roads.LaneNodes(lane);
    }

    /// <summary>The place of <paramref name="places"/> nearest the player as the crow flies, or null.</summary>
    public Entity? NearestToPlayer(Entity[] places)
    {
        if (Player is null) return null;
        var p = Player.Transform.Position;
        Entity? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < places.Length; i++)
        {
            float d = Vector3.DistanceSquared(places[i].Transform.Position, p);
            if (d < best)
            {
                best = d;
                nearest = places[i];
            }
        }
        return nearest;
    }
}
