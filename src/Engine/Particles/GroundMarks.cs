using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Particles;

/// <summary>
/// Dark strips laid on the ground (tyre marks), each fading out over <see cref="FadeSeconds"/> of game time. The
/// strips live in a fixed pool made with the component: when it is full the oldest strip gives its place to
/// the newest, so laying marks allocates nothing.
/// </summary>
public sealed class GroundMarks : Component
{
    /// <summary>One four-cornered strip lying on the ground, laid at <see cref="Born"/> (game time), <see cref="Strength"/> 0..1.</summary>
    public struct Mark
    {
        public Vector3 FromLeft { get; set; }
        public Vector3 FromRight { get; set; }
        public Vector3 ToLeft { get; set; }
        public Vector3 ToRight { get; set; }
        public double Born { get; set; }
        public float Strength { get; set; }
    }

    private Mark[] _pool = [];
    private int _count, _next;

    public int Capacity { get; set; } = 512;
    public float FadeSeconds { get; set; } = 25f;
    /// <summary>The colour of a fresh mark of full strength; its alpha is how dark it lies on the road.</summary>
    public Color Color { get; set; } = new(0.04f, 0.04f, 0.04f, 0.7f);

    /// <summary>The strips laid so far (at most <see cref="Capacity"/>), faded ones included.</summary>
    public ReadOnlySpan<Mark> Marks => _pool.AsSpan(0, _count);

    /// <summary>How many strips still show.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (AlphaOf(_pool[i]) > 0) n++;
            return n;
        }
    }

    /// <summary>The opacity a strip has now: its colour's alpha, times its strength, fading to nothing.</summary>
    public float AlphaOf(in Mark mark)
    {
        float age = (float)(Runtime.Time.Time - mark.Born);
        return Color.A * mark.Strength * Math.Clamp(1f - age / FadeSeconds, 0f, 1f);
    }

    // Made when the scene starts, after the capacity is set (or at the first mark, if that comes sooner).
    protected internal override void OnSceneStart() => MakePool();

    private void MakePool()
    {
        if (_pool.Length == 0) _pool = new Mark[Math.Max(1, Capacity)];
    }

    /// <summary>Lays a strip from one pair of edge points to the next.</summary>
    public void Add(Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight, float strength = 1f)
    {
        MakePool();
        ref var mark = ref _pool[_next];
        mark.FromLeft = fromLeft;
        mark.FromRight = fromRight;
        mark.ToLeft = toLeft;
        mark.ToRight = toRight;
        mark.Born = Runtime.Time.Time;
        mark.Strength = Math.Clamp(strength, 0f, 1f);
        _next = (_next + 1) % _pool.Length;
        if (_count < _pool.Length) _count++;
    }

    protected internal override void OnActivate() => Runtime.Particles.Add(this);
    protected internal override void OnDeactivate() => Runtime.Particles.Remove(this);
    protected internal override void OnDestroy() => Runtime.Particles.Remove(this);
}
