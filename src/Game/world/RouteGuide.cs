using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;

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
    /// <summary>How much nearer the fuel station or the job's goal must be before the low-fuel guidance turns to it.</summary>
    public const float ClearlyNearer = 0.8f;

    public RoadGraph? Roads { get; set; }
    public Game_Controller? Jobs { get; set; }
    public LevelGoal? Level { get; set; }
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
    private readonly List<Vector3> _points = new(64);
    // Route length from each point to the goal.
    private readonly List<float> _toGoal = new(64);
    private float _sinceReplan = ReplanInterval;
    private int _segment;
    private Vector3 _onRoute;

    public GoalKind Kind { get; private set; }
    /// <summary>The object the route leads to, or null when there is none.</summary>
    public Entity? Goal { get; private set; }
    /// <summary>The route from where it was planned to the goal: street centres, then the goal itself.</summary>
    public IReadOnlyList<Vector3> Points => _points;
    public float LengthMeters => _toGoal.Count > 0 ? _toGoal[0] : 0f;
    /// <summary>Along the route, from the player's place on it to the goal.</summary>
    public float RemainingMeters { get; private set; }
    /// <summary>The segment of <see cref="Points"/> the player is on (it runs from that point to the next).</summary>
    public int Segment => _segment;
    /// <summary>The player's place on the route (the nearest point of it).</summary>
    public Vector3 OnRoute => _onRoute;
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
        float stray = Follow(from);
        if (stray > StrayDistance && _sinceReplan >= ReplanInterval) Plan(from, goal);
    }

    /// <summary>The goal as the job cycle and the level stand now.</summary>
    public (GoalKind Kind, Entity? Goal) CurrentGoal()
    {
        var g = GameManager.Instance;
        if (Jobs is null || g.win || g.gameover || g.timeover) return (GoalKind.None, null);
        if (Detour is not null) return (GoalKind.Atm, Detour);
        var drop = ActiveOf(Jobs.dropPoints);
        // A new player starts on foot beside the taxi: first of all, get in.
        if (!_gotIn && drop is null && Car is not null && !g.isInCar) return (GoalKind.Taxi, Car);
        var job = JobGoal(g, drop);
        // Low on fuel, the station comes first, unless the player is in the fare's zone and only needs the horn,
        // or the job's goal is nearer than the station.
        if (FuelStop is not null && !g.isTrigger && !g.isTriggerForDrop && !JobFirst(job.Goal)) return (GoalKind.Fuel, FuelStop);
        return job;
    }

    private (GoalKind Kind, Entity? Goal) JobGoal(GameManager g, Entity? drop)
    {
        if (Level is { DeliveriesDone: true, Finish: { } finish }) return (GoalKind.Finish, finish);
        if (drop is not null) return g.isInCar || Car is null ? (GoalKind.DropOff, drop) : (GoalKind.BackToTaxi, Car);
        var pick = ActiveOf(Jobs!.pickPoins);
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
        _points.Clear();
        _toGoal.Clear();
        RemainingMeters = 0;
        _segment = 0;
    }

    private void Plan(Vector3 from, Entity goal)
    {
        Goal = goal;
        _sinceReplan = 0;
        PlanCount++;
        var to = goal.Transform.Position;
        Build(Roads, from, to, _path, _points);
        _toGoal.Clear();
        for (int i = 0; i < _points.Count; i++) _toGoal.Add(0f);
        for (int i = _points.Count - 2; i >= 0; i--) _toGoal[i] = _toGoal[i + 1] + MathUtil.Flat(_points[i + 1] - _points[i]).Length();
        _segment = 0;
        Follow(from);
    }

    /// <summary>
    /// The route from one place to another over the streets: the place itself, the right-hand lane along the
    /// shortest node path, then the goal. Where the player already stands past the first street centre,
    /// towards the second, that centre is left out, so the route never starts by turning back; likewise the
    /// last centre when the goal lies before it. Without a street path the route is the straight line.
    /// </summary>
    public static void Build(RoadGraph? roads, Vector3 from, Vector3 to, List<int> path, List<Vector3> points)
    {
        points.Clear();
        path.Clear();
        if (roads is not null && roads.NodeCount > 0 && roads.FindPath(roads.NearestNode(from), roads.NearestNode(to), path))
        {
            if (path.Count >= 2 && Ahead(roads, path[0], path[1], from)) path.RemoveAt(0);
            if (path.Count >= 2 && Ahead(roads, path[^1], path[^2], to)) path.RemoveAt(path.Count - 1);
            roads.RoutePoints(path, points);
        }
        points.Insert(0, from);
        points.Add(to);
    }

    /// <summary>Whether a place lies past street centre <paramref name="node"/>, on the way to <paramref name="next"/>.</summary>
    private static bool Ahead(RoadGraph roads, int node, int next, Vector3 place)
    {
        var at = roads.NodePosition(node);
        return Vector3.Dot(MathUtil.Flat(place - at), MathUtil.Flat(roads.NodePosition(next) - at)) > 0;
    }

    /// <summary>Moves the player's place along the route; returns how far off the route the player is.</summary>
    private float Follow(Vector3 position)
    {
        if (_points.Count < 2)
        {
            RemainingMeters = 0;
            return 0;
        }
        // Only the way ahead is searched, with one segment back for a player who reverses a little.
        int best = _segment;
        float bestDist = float.MaxValue;
        float bestT = 0;
        for (int i = Math.Max(0, _segment - 1); i < _points.Count - 1; i++)
        {
            float t = Project(_points[i], _points[i + 1], position, out float d);
            if (d < bestDist - 0.01f)
            {
                bestDist = d;
                best = i;
                bestT = t;
            }
        }
        _segment = best;
        var a = _points[best];
        var b = _points[best + 1];
        _onRoute = Vector3.Lerp(a, b, bestT);
        RemainingMeters = _toGoal[best + 1] + MathUtil.Flat(b - _onRoute).Length();
        return MathF.Sqrt(bestDist);
    }

    /// <summary>Where on segment a-b (0..1) the point lies nearest, measured flat; <paramref name="distSq"/> is the squared distance.</summary>
    private static float Project(Vector3 a, Vector3 b, Vector3 p, out float distSq)
    {
        var ab = MathUtil.Flat(b - a);
        var ap = MathUtil.Flat(p - a);
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / len, 0f, 1f);
        distSq = (ap - ab * t).LengthSquared();
        return t;
    }
}
