namespace CityCab.Desktop;

/// <summary>
/// The buildings of the static world as solid boxes standing on the street grid, and what they hide from
/// an eye at street level. Something is hidden only when every line from the eye to its box passes through
/// one of them on the way, low enough to meet its walls: each building covers a span of directions seen from
/// the eye, and the spans of those standing wholly on the eye's side of the box must close over the box's own
/// span. The gaps between buildings and the streets leave their lines open, so whatever shows down a street
/// or through a gap is drawn. From above the roofs, or in a flat (top-down) view, nothing is hidden.
/// </summary>
internal sealed class Occluders
{
    /// <summary>A box lower or narrower than this (metres) is a wall, a kerb or a prop, not worth the test.</summary>
    public const float MinHeight = 4f, MinWidth = 4f;
    /// <summary>A building this close to the eye may be cut by the near plane: it hides nothing.</summary>
    private const float NearMargin = 1f;

    private Box[] _boxes = new Box[64];
    private int _count;
    /// <summary>The boxes that may hide something from this view, with their spans of direction.</summary>
    private Seen[] _seen = new Seen[64];
    /// <summary>Each seen building's nearest distance: they are sorted by it, nearest first.</summary>
    private float[] _seenNear = new float[64];
    private int _seenCount;
    private float[] _spanLo = new float[64], _spanHi = new float[64];
    private Vector3 _eye;
    private float _reach;

    /// <summary>Boxes in the list.</summary>
    public int Count => _count;

    /// <summary>Whether this view hides anything at all.</summary>
    public bool Active { get; private set; }

    public void Clear()
    {
        _count = 0;
        Active = false;
    }

    /// <summary>
    /// Takes a box placement of the static world as a building when it stands upright, square to the world's
    /// axes, and big enough to hide a street behind it; other placements are left out.
    /// </summary>
    public void Consider(Matrix4x4 placement, int layer)
    {
        // An upright box turned by a multiple of a right angle: its axes run along the world's.
        var x = new Vector3(placement.M11, placement.M12, placement.M13);
        var y = new Vector3(placement.M21, placement.M22, placement.M23);
        var z = new Vector3(placement.M31, placement.M32, placement.M33);
        const float tilt = 1e-3f;
        if (MathF.Abs(y.X) > tilt || MathF.Abs(y.Z) > tilt || MathF.Abs(x.Y) > tilt || MathF.Abs(z.Y) > tilt) return;
        if (MathF.Abs(x.X) > tilt && MathF.Abs(x.Z) > tilt) return;
        var half = (new Vector3(MathF.Abs(x.X) + MathF.Abs(z.X), MathF.Abs(y.Y), MathF.Abs(x.Z) + MathF.Abs(z.Z))) * 0.5f;
        if (half.Y * 2 < MinHeight || half.X * 2 < MinWidth || half.Z * 2 < MinWidth) return;
        Add(placement.Translation - half, placement.Translation + half, layer);
    }

    /// <summary>A solid box, from <paramref name="min"/> to <paramref name="max"/>, of that layer.</summary>
    public void Add(Vector3 min, Vector3 max, int layer)
    {
        if (_count == _boxes.Length)
        {
            // The views' lists grow with the boxes, so a frame never has to make them larger.
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _seen, _boxes.Length);
            Array.Resize(ref _seenNear, _boxes.Length);
            Array.Resize(ref _spanLo, _boxes.Length);
            Array.Resize(ref _spanHi, _boxes.Length);
        }
        _boxes[_count++] = new Box(min, max, layer);
    }

    /// <summary>
    /// Readies the tests of one view from <paramref name="eye"/>: the buildings within <paramref name="reach"/>
    /// on the camera's layers (<paramref name="mask"/>) and above the eye. <paramref name="enabled"/> false (a flat
    /// view) hides nothing.
    /// </summary>
    public void Look(Vector3 eye, int mask, float reach, bool enabled)
    {
        _eye = eye;
        _reach = reach;
        _seenCount = 0;
        if (enabled)
        {
            for (int i = 0; i < _count; i++)
            {
                ref readonly var b = ref _boxes[i];
                if (b.Max.Y <= eye.Y || b.Min.Y > eye.Y || b.Layer is < 0 or >= 32 || (mask & (1 << b.Layer)) == 0) continue;
                var (near, far) = Distances(b.Min, b.Max);
                if (near < NearMargin || near > reach) continue;
                var (centre, lo, hi) = Span(b.Min, b.Max);
                _seenNear[_seenCount] = near;
                _seen[_seenCount++] = new Seen(i, centre, lo, hi, far);
            }
            Array.Sort(_seenNear, _seen, 0, _seenCount);
        }
        Active = _seenCount > 0;
    }

    /// <summary>Whether the buildings hide every point of the box from <paramref name="min"/> to <paramref name="max"/> from the eye.</summary>
    public bool Hides(Vector3 min, Vector3 max)
    {
        if (!Active) return false;
        var (near, farthest) = Distances(min, max);
        if (near <= 0) return false;
        var (centre, lo, hi) = Span(min, max);
        int spans = 0;
        // A building in the way of a line to the box meets it nearer than the box's farthest point: those beyond cannot hide it.
        for (int s = 0; s < _seenCount && _seenNear[s] <= farthest; s++)
        {
            ref readonly var seen = ref _seen[s];
            ref readonly var b = ref _boxes[seen.Box];
            if (!Between(b, min, max)) continue;
            float offset = Wrap(seen.Centre - centre);
            float from = offset + seen.Lo, to = offset + seen.Hi;
            if (to <= lo || from >= hi) continue;
            // The line to a point of the box meets the building at no more than this share of its way there,
            // so its height there lies between the eye's and that share of the way to the box's top or bottom.
            float share = MathF.Min(1f, seen.Far / near);
            float highest = MathF.Max(_eye.Y, _eye.Y + (max.Y - _eye.Y) * share);
            float lowest = MathF.Min(_eye.Y, _eye.Y + (min.Y - _eye.Y) * share);
            if (highest >= b.Max.Y || lowest < b.Min.Y) continue;
            _spanLo[spans] = from;
            _spanHi[spans++] = to;
        }
        if (spans == 0) return false;
        Array.Sort(_spanLo, _spanHi, 0, spans);
        float covered = lo;
        for (int i = 0; i < spans && _spanLo[i] <= covered; i++) covered = MathF.Max(covered, _spanHi[i]);
        return covered >= hi;
    }

    /// <summary>
    /// Whether a line across the ground, square to an axis, parts the building from the box with the eye on the
    /// building's side: every line from the eye to the box then meets the building, if at all, before the box.
    /// </summary>
    private bool Between(in Box b, Vector3 min, Vector3 max)
        => (b.Max.X <= min.X && _eye.X < min.X) || (b.Min.X >= max.X && _eye.X > max.X)
           || (b.Max.Z <= min.Z && _eye.Z < min.Z) || (b.Min.Z >= max.Z && _eye.Z > max.Z);

    /// <summary>The nearest and farthest distances across the ground from the eye to a box (0 near when the eye stands over it).</summary>
    private (float Near, float Far) Distances(Vector3 min, Vector3 max)
    {
        float dx = MathF.Max(0, MathF.Max(min.X - _eye.X, _eye.X - max.X));
        float dz = MathF.Max(0, MathF.Max(min.Z - _eye.Z, _eye.Z - max.Z));
        float fx = MathF.Max(MathF.Abs(min.X - _eye.X), MathF.Abs(max.X - _eye.X));
        float fz = MathF.Max(MathF.Abs(min.Z - _eye.Z), MathF.Abs(max.Z - _eye.Z));
        return (MathF.Sqrt(dx * dx + dz * dz), MathF.Sqrt(fx * fx + fz * fz));
    }

    /// <summary>
    /// The directions across the ground from the eye to a box's footprint: the direction of its middle and the
    /// turns either way to its outermost corners (the eye stands outside it).
    /// </summary>
    private (float Centre, float Lo, float Hi) Span(Vector3 min, Vector3 max)
    {
        float centre = MathF.Atan2((min.Z + max.Z) * 0.5f - _eye.Z, (min.X + max.X) * 0.5f - _eye.X);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float x = (k & 1) == 0 ? min.X : max.X, z = (k & 2) == 0 ? min.Z : max.Z;
            float a = Wrap(MathF.Atan2(z - _eye.Z, x - _eye.X) - centre);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
        }
        return (centre, lo, hi);
    }

    /// <summary>An angle brought into -π..π.</summary>
    private static float Wrap(float a)
    {
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    private readonly record struct Box(Vector3 Min, Vector3 Max, int Layer);

    /// <summary>A building seen from this view: its box, its span of directions and its farthest corner's distance.</summary>
    private readonly record struct Seen(int Box, float Centre, float Lo, float Hi, float Far);
}
