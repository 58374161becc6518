using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// Plans a driven car's route on the road graph into its <see cref="AiCarDriver.Line"/>, and plans again
/// when the target changes or moves away, or the car has left the route.
/// </summary>
internal sealed class RoutePlanner(AiCarDriver driver)
{
    /// <summary>Further than this from its route the car has left it.</summary>
    private const float OffRouteDistance = 12f;

    private readonly List<int> _path = new(64);
    private Transform? _plannedTarget;
    private Vector3 _plannedGoal;
    private float _sinceReplan = float.MaxValue;

    /// <summary>The road node of each route point, or -1 for the car's own start and the target.</summary>
    public List<int> Nodes { get; } = new(64);
    /// <summary>A node the next plans go round (where the car was blocked), or -1.</summary>
    public int Avoid { get; set; } = -1;

    /// <summary>Makes the next frame plan afresh.</summary>
    public void Forget() => _plannedTarget = null;

    public void Update(Vector3 pos, Vector3 goal, float dt)
    {
        _sinceReplan += dt;
        if (driver.Target != _plannedTarget || MathUtil.Flat(goal - _plannedGoal).Length() > driver.ReplanDistance || (_sinceReplan > 1f && OffRoute(pos)))
            Plan(pos, goal);
        else // the end follows the target; the driver measures its way with DistanceAlong, never the line's Length
            driver.Line.Points[^1] = goal;
    }

    private bool OffRoute(Vector3 pos)
    {
        var line = driver.Line;
        return line.Count >= 2 && MathUtil.Flat(line.Closest(pos) - pos).Length() > OffRouteDistance;
    }

    private void Plan(Vector3 pos, Vector3 goal)
    {
        _plannedTarget = driver.Target;
        _plannedGoal = goal;
        _sinceReplan = 0;
        var route = driver.Line.Points;
        var roads = driver.Roads;
        route.Clear();
        Nodes.Clear();
        route.Add(pos);
        Nodes.Add(-1);
        if (roads is not null && roads.NodeCount > 0 && PlanOnRoads(pos, goal))
        {
            roads.RoutePoints(_path, route);
            Nodes.Clear();
            Nodes.AddRange(_path);
            route.Insert(0, pos);
            Nodes.Insert(0, -1);
            // A route whose end lies beyond the target is cut where the target is closer.
            while (route.Count > 2 && MathUtil.Flat(goal - route[^2]).Length() < MathUtil.Flat(route[^1] - route[^2]).Length())
            {
                route.RemoveAt(route.Count - 1);
                Nodes.RemoveAt(Nodes.Count - 1);
            }
        }
        route.Add(goal);
        Nodes.Add(-1);
        driver.Line.Restart();
    }

    /// <summary>
    /// Routes from the nearest node ahead of the car that it can see, and not straight back through the one
    /// behind it: a car cannot turn round within a street, nor drive through the wall of a lot. The route ends
    /// at the node nearest the target that the target can see. Where that finds nothing, any route will do.
    /// </summary>
    private bool PlanOnRoads(Vector3 pos, Vector3 goal)
    {
        var roads = driver.Roads!;
        var forward = MathUtil.Flat(driver.Transform.Forward);
        int ahead = NearestVisibleNode(pos, forward, 45f);
        int behind = -1;
        float behindDist = 30f;
        for (int i = 0; i < roads.NodeCount; i++)
        {
            var d = roads.NodePosition(i) - pos;
            float dist = d.Length();
            if (Vector3.Dot(MathUtil.Flat(d), forward) < 0 && dist < behindDist) { behindDist = dist; behind = i; }
        }
        if (ahead < 0) ahead = NearestVisibleNode(pos, Vector3.Zero, 45f);
        int goalNode = NearestVisibleNode(goal, Vector3.Zero, 45f);
        if (goalNode < 0) goalNode = roads.NearestNode(goal);
        if (ahead >= 0 && roads.FindPath(ahead, goalNode, _path, behind, Avoid)) return true;
        return roads.FindPath(ahead >= 0 ? ahead : roads.NearestNode(pos), goalNode, _path);
    }

    /// <summary>
    /// The nearest node within <paramref name="range"/> in the half-plane along <paramref name="facing"/> (any
    /// direction when zero) with nothing built in between; -1 when there is none.
    /// </summary>
    private int NearestVisibleNode(Vector3 from, Vector3 facing, float range)
    {
        var roads = driver.Roads!;
        float after = -1f;
        int afterNode = -1;
        // Candidates in order of distance (ties by number); only the nearest few are looked at.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int best = -1;
            float bestDist = range;
            for (int i = 0; i < roads.NodeCount; i++)
            {
                if (i == Avoid) continue;
                var d = roads.NodePosition(i) - from;
                float dist = d.Length();
                if (dist < after || (dist == after && i <= afterNode) || dist > bestDist || (dist == bestDist && best >= 0) || Vector3.Dot(MathUtil.Flat(d), facing) < 0) continue;
                best = i;
                bestDist = dist;
            }
            if (best < 0) return -1;
            if (InSight(from, roads.NodePosition(best))) return best;
            after = bestDist;
            afterNode = best;
        }
        return -1;
    }

    private bool InSight(Vector3 from, Vector3 node)
    {
        var eye = MathUtil.Flat(from) + new Vector3(0, MathF.Max(from.Y, node.Y) + 1f, 0);
        var to = MathUtil.Flat(node) + new Vector3(0, node.Y + 1f, 0) - eye;
        float length = to.Length();
        return length < 1e-3f || !driver.Runtime.Physics.Queries.Raycast(eye, to, length, driver.Body, out var hit) || hit.Collider.AttachedRigidbody is not null;
    }
}
