using System.Numerics;

namespace CityCab.Engine.Particles;

/// <summary>One live particle of a <see cref="ParticleSystem"/>'s pool, in world space.</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public float Age { get; set; }
    public float Lifetime { get; set; }

    /// <summary>How far through its life, 0 at birth to 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}
