using System.Numerics;

namespace CityCab.Platform.Roads;

/// <summary>
/// Streets as nodes (road centre points) joined by directed lanes. Traffic keeps right: a lane runs
/// <see cref="LaneOffset"/> to the right of the line between its two nodes.
/// </summary>
public sealed class RoadGraph(float laneOffset = 3.5f)
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<List<int>> _out = new();
    private readonly List<(int From, int To)> _lanes = new();

    // A* buffers, kept between queries so a re-plan does not allocate.
    private float[] _cost = [];
    private int[] _cameFrom = [];
    private int[] _visit = [];
    private int _visitStamp;
    private readonly PriorityQueue<int, float> _open = new();

    // Who holds each junction and when they last said so; a hold not renewed soon lapses.
    private readonly List<object?> _holder = new();
    private readonly List<double> _heldAt = new();
    private const double HoldLapse = 0.5;

    public float LaneOffset { get; } = laneOffset;
    public int NodeCount => _nodes.Count;
    public int LaneCount => _lanes.Count;

    public Vector3 NodePosition(int node) => _nodes[node];

    public int AddNode(Vector3 roadCentre)
    {
        _nodes.Add(roadCentre);
        _out.Add(new List<int>(4));
        _holder.Add(null);
        _heldAt.Add(0);
        return _nodes.Count - 1;
    }

    /// <summary>Adds the lane from <paramref name="from"/> to <paramref name="to"/> (one direction only).</summary>
    public void AddLane(int from, int to)
    {
        if (from == to) throw new ArgumentException("a lane joins two different nodes");
        foreach (int lane in _out[from])
            if (_lanes[lane].To == to) return;
        _lanes.Add((from, to));
        _out[from].Add(_lanes.Count - 1);
    }

    /// <summary>A two-way street: one lane each way.</summary>
    public void AddStreet(int a, int b)
    {
        AddLane(a, b);
        AddLane(b, a);
    }

    /// <summary>Where three or more streets meet.</summary>
    public bool IsJunction(int node) => _out[node].Count > 2;

    /// <summary>
    /// Claims a node for <paramref name="owner"/> at game time <paramref name="now"/>, or renews its claim; false while
    /// another owner holds it. A holder that stops renewing loses the node after half a second.
    /// </summary>
    public bool TryHold(int node, object owner, double now)
    {
        var holder = _holder[node];
        if (holder is not null && holder != owner && now - _heldAt[node] < HoldLapse) return false;
        _holder[node] = owner;
        _heldAt[node] = now;
        return true;
    }

    public void ReleaseHold(int node, object owner)
    {
        if (_holder[node] == owner) _holder[node] = null;
    }

    /// <summary>The lane's two ends, already moved to the right-hand side.</summary>
    public (Vector3 Start, Vector3 End) Lane(int lane)
    {
        var (from, to) = _lanes[lane];
        var side = Right(_nodes[from], _nodes[to]) * LaneOffset;
        return (_nodes[from] + side, _nodes[to] + side);
    }

    public int NearestNode(Vector3 position)
    {
        int best = -1;
        float bestDist = float.MaxValue;
        for (int i = 0; i < _nodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(_nodes[i], position);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>The two nodes a lane runs between.</summary>
    public (int From, int To) LaneNodes(int lane) => _lanes[lane];

    /// <summary>The lane nearest a place (the street it stands in); -1 when there are no lanes.</summary>
    public int NearestLane(Vector3 position)
    {
        int best = -1;
        float bestDist = float.MaxValue;
        for (int i = 0; i < _lanes.Count; i++)
        {
            var (a, b) = Lane(i);
            float d = Vector3.DistanceSquared(RouteLine.ClosestOnSegment(a, b, position), position);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>The point of the right-hand lane from node <paramref name="from"/> to <paramref name="to"/> nearest a place.</summary>
    public Vector3 OnLane(int from, int to, Vector3 place)
    {
        var side = Right(_nodes[from], _nodes[to]) * LaneOffset;
        return RouteLine.ClosestOnSegment(_nodes[from] + side, _nodes[to] + side, place);
    }

    /// <summary>The length of a node route, centre to centre.</summary>
    public float PathLength(List<int> path)
    {
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += Vector3.Distance(_nodes[path[i - 1]], _nodes[path[i]]);
        return length;
    }

    /// <summary>The closest point on any lane, with the lane's direction; the default when there are no lanes.</summary>
    public RoadPoint NearestRoad(Vector3 position)
    {
        RoadPoint best = default;
        float bestDist = float.MaxValue;
        for (int i = 0; i < _lanes.Count; i++)
        {
            var (a, b) = Lane(i);
            var p = RouteLine.ClosestOnSegment(a, b, position);
            float d = Vector3.DistanceSquared(p, position);
            if (d < bestDist)
            {
                bestDist = d;
                best = new RoadPoint(p, Vector3.Normalize(b - a));
            }
        }
        return best;
    }

    /// <summary>
    /// Shortest route (A*) from one node to another as a list of nodes; false when there is none. A route
    /// never takes its first step to <paramref name="notFirst"/> (the node a car has just come from, so it
    /// does not turn round in the street), and never passes through <paramref name="avoid"/>.
    /// </summary>
    public bool FindPath(int from, int to, List<int> path, int notFirst = -1, int avoid = -1)
    {
        path.Clear();
        if ((uint)from >= (uint)_nodes.Count || (uint)to >= (uint)_nodes.Count) return false;
        if (_cost.Length < _nodes.Count)
        {
            _cost = new float[_nodes.Count];
            _cameFrom = new int[_nodes.Count];
            _visit = new int[_nodes.Count];
        }
        int stamp = ++_visitStamp;
        _open.Clear();
        _cost[from] = 0;
        _cameFrom[from] = -1;
        _visit[from] = stamp;
        _open.Enqueue(from, Vector3.Distance(_nodes[from], _nodes[to]));
        var goal = _nodes[to];
        while (_open.TryDequeue(out int node, out float priority))
        {
            if (node == to)
            {
                for (int n = to; n != -1; n = _cameFrom[n]) path.Add(n);
                path.Reverse();
                return true;
            }
            // Stale queue entries are skipped: a cheaper one for this node was handled already.
            if (priority > _cost[node] + Vector3.Distance(_nodes[node], goal) + 1e-3f) continue;
            foreach (int lane in _out[node])
            {
                int next = _lanes[lane].To;
                if ((node == from && next == notFirst) || next == avoid) continue;
                float cost = _cost[node] + Vector3.Distance(_nodes[node], _nodes[next]);
                if (_visit[next] == stamp && cost >= _cost[next]) continue;
                _visit[next] = stamp;
                _cost[next] = cost;
                _cameFrom[next] = node;
                _open.Enqueue(next, cost + Vector3.Distance(_nodes[next], goal));
            }
        }
        return false;
    }

    /// <summary>
    /// The points a car drives through along a node route, on the right-hand lane; at a turn the two lane
    /// offsets add up, which cuts a right turn short and swings a left turn wide, as traffic does.
    /// </summary>
    public void RoutePoints(List<int> path, List<Vector3> points)
    {
        points.Clear();
        if (path.Count == 0) return;
        if (path.Count == 1) { points.Add(_nodes[path[0]]); return; }
        for (int i = 0; i < path.Count; i++)
        {
            var p = _nodes[path[i]];
            var offset = Vector3.Zero;
            if (i > 0) offset += Right(_nodes[path[i - 1]], p);
            if (i < path.Count - 1) offset += Right(p, _nodes[path[i + 1]]);
            if (i > 0 && i < path.Count - 1 && Vector3.Dot(Right(_nodes[path[i - 1]], p), Right(p, _nodes[path[i + 1]])) > 0.99f)
                offset *= 0.5f;
            points.Add(p + offset * LaneOffset);
        }
    }

    private static Vector3 Right(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        if (d.LengthSquared() < 1e-8f) return Vector3.Zero;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }
}
