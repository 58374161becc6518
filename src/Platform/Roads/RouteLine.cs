using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Platform.Roads;

/// <summary>
/// A route as a line of points and a follower's place on it: the stretch it is on (from point
/// <see cref="Segment"/> to the next), the nearest point of that stretch and the distances along the way.
/// The place only moves on past a stretch's end or at its corner, so a later stretch that passes close by
/// (the far side of a narrow block, the way back out of a dead end) is never taken for the follower's own.
/// The same line serves the player's route guide and the computer's drivers; it is filled again for each
/// plan and kept, so following it allocates nothing.
/// </summary>
public sealed class RouteLine
{
    /// <summary>A follower this near a corner of the route is on the stretch after it.</summary>
    public const float CornerReach = 3f;

    private readonly List<Vector3> _points = new(64);
    // Route length from each point to the end.
    private readonly List<float> _toEnd = new(64);

    /// <summary>The points, from where the route was planned to its end; call <see cref="Restart"/> after filling them.</summary>
    public List<Vector3> Points => _points;
    public int Count => _points.Count;
    /// <summary>The stretch the follower is on: from this point to the next.</summary>
    public int Segment { get; private set; }
    /// <summary>The follower's place on the route, as <see cref="Follow"/> last found it.</summary>
    public Vector3 OnRoute { get; private set; }
    /// <summary>Along the route from <see cref="OnRoute"/> to its end, as <see cref="Follow"/> last found it.</summary>
    public float Remaining { get; private set; }
    /// <summary>The whole route's length, measured flat.</summary>
    public float Length => _toEnd.Count > 0 ? _toEnd[0] : 0f;

    public void Clear()
    {
        _points.Clear();
        _toEnd.Clear();
        Remaining = 0;
        Segment = 0;
    }

    /// <summary>Measures newly filled points and puts the follower at the start.</summary>
    public void Restart()
    {
        _toEnd.Clear();
        for (int i = 0; i < _points.Count; i++) _toEnd.Add(0f);
        for (int i = _points.Count - 2; i >= 0; i--) _toEnd[i] = _toEnd[i + 1] + MathUtil.Flat(_points[i + 1] - _points[i]).Length();
        Segment = 0;
        OnRoute = _points.Count > 0 ? _points[0] : default;
    }

    /// <summary>
    /// Moves the follower's stretch on while it is past the stretch's end (<paramref name="end"/> of the way
    /// along it, measured flat) or within <see cref="CornerReach"/> of its corner; never onto the last point.
    /// </summary>
    public void MoveOn(Vector3 position, float end = 1f)
    {
        while (Segment < _points.Count - 2)
        {
            float t = Project(_points[Segment], _points[Segment + 1], position, out _);
            if (t < end && MathUtil.Flat(_points[Segment + 1] - position).Length() >= CornerReach) break;
            Segment++;
        }
    }

    /// <summary>
    /// Follows a player: moves the stretch on as <see cref="MoveOn"/> does, and back one for a player who
    /// reverses past its start; sets <see cref="OnRoute"/> and <see cref="Remaining"/>. Returns how far off the
    /// route the player is.
    /// </summary>
    public float Follow(Vector3 position)
    {
        if (_points.Count < 2)
        {
            Remaining = 0;
            return 0;
        }
        // Just short of the end counts as past it: a player is never quite on the line.
        MoveOn(position, 0.999f);
        int best = Segment;
        float bestT = Project(_points[best], _points[best + 1], position, out float bestDist);
        if (best > 0 && bestT <= 0f)
        {
            float backT = Project(_points[best - 1], _points[best], position, out float backDist);
            if (backDist < bestDist)
            {
                best--;
                bestT = backT;
                bestDist = backDist;
            }
        }
        Segment = best;
        var a = _points[best];
        var b = _points[best + 1];
        OnRoute = Vector3.Lerp(a, b, bestT);
        Remaining = _toEnd[best + 1] + MathUtil.Flat(b - OnRoute).Length();
        return MathF.Sqrt(bestDist);
    }

    /// <summary>
    /// The nearest point of the follower's stretch in space, not flattened, so it keeps the height of a
    /// stretch that climbs; the last point when the route has only one.
    /// </summary>
    public Vector3 Closest(Vector3 position)
    {
        if (_points.Count < 2) return _points[^1];
        return ClosestOnSegment(_points[Segment], _points[Segment + 1], position);
    }

    /// <summary>The point of segment a-b nearest <paramref name="p"/> in space; a for a segment too short to have a direction.</summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-6f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }

    /// <summary>The point <paramref name="distance"/> metres on along the route from the follower's nearest point (moving the stretch on first).</summary>
    public Vector3 PointAhead(Vector3 position, float distance)
    {
        MoveOn(position);
        if (_points.Count < 2) return _points[^1];
        var p = Closest(position);
        for (int i = Segment + 1; i < _points.Count; i++)
        {
            float step = MathUtil.Flat(_points[i] - p).Length();
            if (step >= distance) return p + (_points[i] - p) * (distance / step);
            distance -= step;
            p = _points[i];
        }
        return _points[^1];
    }

    /// <summary>
    /// Distance from a follower at <paramref name="position"/> to point <paramref name="index"/>: onto its
    /// stretch, then along the route (to the end when past it).
    /// </summary>
    public float DistanceAlong(Vector3 position, int index)
    {
        if (_points.Count < 2) return MathUtil.Flat(_points[^1] - position).Length();
        var p = Closest(position);
        float total = MathUtil.Flat(p - position).Length();
        for (int i = Segment + 1; i <= index && i < _points.Count; i++)
        {
            total += MathUtil.Flat(_points[i] - p).Length();
            p = _points[i];
        }
        return total;
    }

    /// <summary>Where on segment a-b (0..1) the point lies nearest, measured flat; <paramref name="distSq"/> is the squared distance.</summary>
    public static float Project(Vector3 a, Vector3 b, Vector3 p, out float distSq)
    {
        var ab = MathUtil.Flat(b - a);
        var ap = MathUtil.Flat(p - a);
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 1f : Math.Clamp(Vector3.Dot(ap, ab) / len, 0f, 1f);
        distSq = (ap - ab * t).LengthSquared();
        return t;
    }
}
