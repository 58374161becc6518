using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;

namespace CityCab.Game.World;

/// <summary>The small things on a pavement that a car can knock over.</summary>
public enum StreetPropKind { LampPost, StreetBox, Bin, Sign }

/// <summary>
/// A lamp post, street box, bin or sign standing on the pavement. Met above walking pace it breaks off its
/// base: it hands its place to a loose copy from <see cref="Pool"/> that falls where the car sends it, and
/// the car goes on as after striking a loose thing of <see cref="Mass"/>. Slower, it stands like a post and
/// the car slides off its slick face.
/// </summary>
public sealed class StreetProp : Component
{
    /// <summary>Closing speed (m/s, about 9 km/h) from which a hit breaks the prop off.</summary>
    public const float BreakSpeed = 2.5f;

    public StreetPropKind Kind { get; set; }
    /// <summary>Kilograms of the loose prop: what the car loses to it.</summary>
    public float Mass { get; set; } = 50f;
    /// <summary>Height in metres: a tall post is turned over more slowly than a bin.</summary>
    public float Height { get; set; } = 1f;
    public LooseProps? Pool { get; set; }

    protected override void OnCollision(Collision collision)
    {
        var car = collision.Other.AttachedRigidbody;
        if (Pool is null || car is null || car.IsKinematic) return;
        // The way this prop is pushed, along the ground.
        var push = collision.Normal with { Y = 0 };
        if (push.LengthSquared() < 0.25f) return;
        push = Vector3.Normalize(push);
        var v = car.VelocityBeforeStep;
        float closing = Vector3.Dot(v, push);
        if (closing < BreakSpeed) return;
        // In this step the simulation met a post that would not move; its base has given way, so that
        // answer is undone and the car keeps what a hit on a loose thing of the prop's weight leaves it.
        float share = Mass / (car.Mass + Mass);
        car.Velocity = v - push * (closing * share);
        car.AngularVelocity = car.AngularVelocityBeforeStep;
        // Thrown on a little quicker than the car and toppling the way it was hit, its base kept ahead of the bumper.
        float speed = closing * (1f - share) * 1.1f;
        var spin = Vector3.Cross(Vector3.UnitY, push) * (speed * 0.25f / MathF.Max(Height * 0.5f, 0.3f));
        Pool.Knock(this, push * speed + new Vector3(0, 1.5f, 0), spin);
    }
}
