using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Physics;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// Exhaust while the engine runs, dust behind the rear wheels while the car slides sideways or skids on
/// the handbrake, the tyres' squeal while they skid (sliding, on the handbrake or braking hard), a spray of
/// sparks where it hits something hard, and a thump, a shake of the view and a dent as hard as the hit.
/// </summary>
public sealed class CarEffects : Component
{
    /// <summary>Sideways speed (m/s) from which the tyres are sliding.</summary>
    public const float SlideSpeed = 3.5f;
    /// <summary>Forward speed (m/s) above which a pulled handbrake skids.</summary>
    public const float HandbrakeSkidSpeed = 4f;
    /// <summary>Forward speed (m/s) above which braking hard (<see cref="HardBrake"/> of the pedal and more) makes the tyres squeal.</summary>
    public const float BrakeSkidSpeed = 5f, HardBrake = 0.8f;
    /// <summary>Closing speed (m/s) of a hit hard enough to strike sparks.</summary>
    public const float HardHitSpeed = 7f;
    /// <summary>Speed (m/s) lost into a hit from which it thumps and shakes the view; at <see cref="FullHitSpeed"/> (50 km/h) both are at their fullest.</summary>
    public const float ThumpSpeed = 3f, FullHitSpeed = 13.9f;
    private const float SparkPause = 0.25f;
    private const int SparksPerHit = 28;

    public ParticleSystem? Exhaust { get; set; }
    public ParticleSystem? Dust { get; set; }
    public ParticleSystem? Sparks { get; set; }
    public AudioSource? Thump { get; set; }
    /// <summary>A looping squeal, played while the tyres skid, louder the harder.</summary>
    public AudioSource? Squeal { get; set; }
    /// <summary>Where the hits leave their marks on the body; none for a car that takes no dents.</summary>
    public CarDents? Dents { get; set; }

    /// <summary>How hard the tyres skid this frame, 0 (gripping) to 1; the squeal and the tyre marks follow it.</summary>
    public float Skid { get; private set; }

    private Rigidbody? _body;
    private CarController? _car;
    private double _lastSparks = double.NegativeInfinity, _lastThump = double.NegativeInfinity;

    protected override void OnCreate()
    {
        _body = Entity.GetComponent<Rigidbody>();
        _car = Entity.GetComponent<CarController>();
    }

    protected override void OnFrame()
    {
        if (_car is null) return;
        if (Exhaust is not null) Keep(Exhaust, _car.EngineRunning);
        if (_body is null) return;
        var v = _body.Velocity;
        float sideways = MathF.Abs(Vector3.Dot(v, Transform.Right));
        float forward = MathF.Abs(Vector3.Dot(v, Transform.Forward));
        bool grounded = _car.GroundedWheels >= 2;
        bool sliding = grounded && (sideways > SlideSpeed || (_car.Handbrake && forward > HandbrakeSkidSpeed));
        if (Dust is not null) Keep(Dust, sliding);
        bool braking = grounded && _car.Brake >= HardBrake && forward > BrakeSkidSpeed;
        Skid = !sliding && !braking ? 0f : MathF.Max(0.2f, MathUtil.Clamp01(MathF.Max(sideways / (3 * SlideSpeed), forward / 20f)));
        if (Squeal is null) return;
        if (Skid > 0)
        {
            Squeal.Volume = 0.25f + 0.55f * Skid;
            if (!Squeal.IsPlaying) Squeal.Play();
        }
        else if (Squeal.IsPlaying)
        {
            Squeal.Stop();
        }
    }

    private static void Keep(ParticleSystem particles, bool playing)
    {
        if (playing && !particles.IsPlaying) particles.Play();
        else if (!playing && particles.IsPlaying) particles.Stop();
    }

    protected override void OnCollision(Collision collision)
    {
        // The road pushes up from below: only walls, posts and cars strike sparks.
        if (MathF.Abs(collision.Normal.Y) > 0.7f) return;
        Knock(collision);
        if (Sparks is null || collision.RelativeSpeed < HardHitSpeed) return;
        double now = Runtime.Time.Time;
        if (now - _lastSparks < SparkPause) return;
        _lastSparks = now;
        Sparks.Transform.Position = collision.Point;
        Sparks.Transform.Rotation = MathUtil.LookRotation(collision.Normal, Vector3.UnitY);
        Sparks.Emit(SparksPerHit);
    }

    /// <summary>A thump and a shake of the view as hard as the speed the hit took out of the car.</summary>
    private void Knock(Collision collision)
    {
        if (_body is null) return;
        // The normal is the way the car is pushed: what it came in with against it is what the hit takes.
        float lost = -Vector3.Dot(_body.VelocityBeforeStep, collision.Normal);
        // Something that gives way takes only its share of the car's speed.
        if (collision.Other.Entity.GetComponent<StreetProp>() is { } prop) lost *= prop.Mass / (prop.Mass + _body.Mass);
        if (lost < ThumpSpeed) return;
        double now = Runtime.Time.Time;
        if (now - _lastThump < SparkPause) return;
        _lastThump = now;
        float hard = MathUtil.Clamp01(lost / FullHitSpeed);
        if (Thump is not null)
        {
            Thump.Volume = 0.3f + 0.7f * hard;
            Thump.Play();
        }
        Runtime.App.Shake(0.12f + 0.23f * hard, 0.25f + 0.75f * hard);
        Dents?.Take(collision.Point, hard);
    }
}
