using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Particles;

/// <summary>
/// An emitter of small camera-facing quads: a steady <see cref="Rate"/> while playing and a <see cref="Burst"/>
/// on every <see cref="Play"/>. Each particle leaves the entity at a speed within a cone around
/// <see cref="Direction"/> (in the entity's frame), falls with <see cref="Gravity"/> and fades from the start
/// to the end size and colour over its life. The pool is made once at <see cref="Capacity"/>: when it is
/// full new particles are skipped, so a steady emitter allocates nothing. Particles live in world space
/// and move in game time, so they freeze with the game.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _pool = [];
    private int _count;
    private float _owed;
    private uint _seed = 0x9E3779B9u;

    /// <summary>Most particles alive at once.</summary>
    public int Capacity { get; set; } = 64;
    /// <summary>Particles a second while playing; 0 for bursts only.</summary>
    public float Rate { get; set; }
    /// <summary>Particles emitted at once on each <see cref="Play"/>.</summary>
    public int Burst { get; set; }
    public bool PlayOnStart { get; set; }
    public float Lifetime { get; set; } = 1f;
    /// <summary>Each particle's life is shortened by up to this fraction, so a burst does not vanish in one frame.</summary>
    public float LifetimeSpread { get; set; } = 0.3f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 2f;
    /// <summary>Main direction of emission in the entity's frame.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 emits every way).</summary>
    public float Spread { get; set; } = 20f;
    /// <summary>Particles start anywhere within this distance of the entity.</summary>
    public float Radius { get; set; }
    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of its speed a particle keeps after one second (air drag); 1 keeps all.</summary>
    public float Damping { get; set; } = 1f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>
    /// Seconds of its flight a particle is drawn along, as a thin streak <see cref="StartSize"/> wide (rain);
    /// 0 draws round spots.
    /// </summary>
    public float Streak { get; set; }
    /// <summary>Systems draw in this order, lowest first, after everything solid.</summary>
    public int SortingOrder { get; set; }

    public bool IsPlaying { get; private set; }
    public int AliveCount => _count;

    /// <summary>The live particles; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.Life;

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    /// <summary>Starts emitting at <see cref="Rate"/> and emits one <see cref="Burst"/>.</summary>
    public void Play()
    {
        IsPlaying = true;
        _owed = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; the particles in flight live out their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Emits <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_pool.Length != Capacity) Resize();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int i = 0; i < count && _count < _pool.Length; i++)
        {
            ref var p = ref _pool[_count++];
            var dir = Vector3.Transform(InCone(axis), rotation);
            p.Position = origin + (Radius > 0 ? Vector3.Transform(InBall() * Radius, rotation) : Vector3.Zero);
            p.Velocity = dir * (MinSpeed + (MaxSpeed - MinSpeed) * Next());
            p.Lifetime = Lifetime * (1f - LifetimeSpread * Next());
            p.Age = 0;
        }
    }

    protected internal override void OnCreate() => Resize();

    protected internal override void OnActivate() => Runtime.Particles.Add(this);

    protected internal override void OnSceneStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDeactivate()
    {
        Runtime.Particles.Remove(this);
        _count = 0;
    }

    protected internal override void OnDestroy() => Runtime.Particles.Remove(this);

    /// <summary>After tweens and the frame's moves, so new particles start where the emitter ends the frame.</summary>
    protected internal override void OnLateFrame() => Advance(Runtime.Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        float keep = Damping >= 1f ? 1f : MathF.Pow(MathF.Max(Damping, 0f), dt);
        var gravity = Gravity * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle takes the dead one's place, so the live ones stay packed.
                p = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying || Rate <= 0) return;
        _owed += Rate * dt;
        int due = (int)_owed;
        _owed -= due;
        Emit(due);
    }

    private void Resize()
    {
        _pool = new Particle[Math.Max(0, Capacity)];
        _count = 0;
    }

    /// <summary>A direction within <see cref="Spread"/> degrees of <paramref name="axis"/>, spread evenly over the cap.</summary>
    private Vector3 InCone(Vector3 axis)
    {
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - (1f - cosMax) * Next();
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float angle = Next() * 2f * MathF.PI;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return axis * cos + (side * MathF.Cos(angle) + up * MathF.Sin(angle)) * sin;
    }

    private Vector3 InBall() => new(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);

    /// <summary>
    /// Each system draws from its own little generator, so decoration never takes numbers from the
    /// game's seeded random and a seeded run plays the same with effects or without.
    /// </summary>
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / 16777216f);
    }
}
