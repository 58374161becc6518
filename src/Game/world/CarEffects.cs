using System.Numerics;
using CityCab.Engine;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// Exhaust while the engine runs, dust behind the rear wheels while the car slides sideways or skids on
/// the handbrake, and a spray of sparks where it hits something hard.
/// </summary>
public sealed class CarEffects : Component
{
    /// <summary>Sideways speed (m/s) from which the tyres are sliding.</summary>
    public const float SlideSpeed = 3.5f;
    /// <summary>Forward speed (m/s) above which a pulled handbrake skids.</summary>
    public const float HandbrakeSkidSpeed = 4f;
    /// <summary>Closing speed (m/s) of a hit hard enough to strike sparks.</summary>
    public const float HardHitSpeed = 7f;
    private const float SparkPause = 0.25f;
    private const int SparksPerHit = 28;

    public ParticleSystem? Exhaust { get; set; }
    public ParticleSystem? Dust { get; set; }
    public ParticleSystem? Sparks { get; set; }

    private Rigidbody? _body;
    private CarController? _car;
    private double _lastSparks = double.NegativeInfinity;

    protected override void OnCreate()
    {
        _body = Entity.GetComponent<Rigidbody>();
        _car = Entity.GetComponent<CarController>();
    }

    protected override void OnFrame()
    {
        if (_car is null) return;
        if (Exhaust is not null) Keep(Exhaust, _car.EngineRunning);
        if (Dust is null || _body is null) return;
        var v = _body.Velocity;
        float sideways = MathF.Abs(Vector3.Dot(v, Transform.Right));
        float forward = MathF.Abs(Vector3.Dot(v, Transform.Forward));
        Keep(Dust, _car.GroundedWheels >= 2 && (sideways > SlideSpeed || (_car.Handbrake && forward > HandbrakeSkidSpeed)));
    }

    private static void Keep(ParticleSystem particles, bool playing)
    {
        if (playing && !particles.IsPlaying) particles.Play();
        else if (!playing && particles.IsPlaying) particles.Stop();
    }

    protected override void OnCollision(Collision collision)
    {
        // The road pushes up from below: only walls, posts and cars strike sparks.
        if (Sparks is null || collision.RelativeSpeed < HardHitSpeed || MathF.Abs(collision.Normal.Y) > 0.7f) return;
        double now = Runtime.Time.Time;
        if (now - _lastSparks < SparkPause) return;
        _lastSparks = now;
        Sparks.Transform.Position = collision.Point;
        Sparks.Transform.Rotation = MathUtil.LookRotation(collision.Normal, Vector3.UnitY);
        Sparks.Emit(SparksPerHit);
    }
}
