using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;

namespace CityCab.Platform.VehicleKit;

/// <summary>
/// A raycast-wheel car on a rigid-body chassis: sprung wheels, tyre grip, an engine with a simple torque
/// curve and automatic gears, brakes, handbrake, reverse, anti-roll and air drag. Inputs come from
/// <see cref="CarInput"/> while the player <see cref="HasControl"/>, or from an AI driver that sets
/// <see cref="AiControl"/>; with neither the car brakes to a stop.
/// </summary>
public sealed class CarController : Component
{
    public const float RecoveryLift = 1f;
    public const float FallLimitY = -20f;
    /// <summary>Seconds on its roof or side before the car puts itself back on its wheels.</summary>
    public const float UpsideDownSeconds = 3f;

    // Suspension
    public float SuspensionTravel { get; set; } = 0.3f;
    /// <summary>How far the springs sink under the car's own weight.</summary>
    public float StaticSag { get; set; } = 0.1f;
    /// <summary>Fraction of critical damping.</summary>
    public float DampingRatio { get; set; } = 0.45f;
    /// <summary>Newtons per metre of left/right compression difference on one axle.</summary>
    public float AntiRoll { get; set; } = 9000f;

    // Tyres
    public float Grip { get; set; } = 1.6f;
    /// <summary>Sideways sliding speed (m/s) at which a tyre gives its full grip.</summary>
    public float SlipForFullGrip { get; set; } = 0.6f;
    /// <summary>Rear grip left while the handbrake is pulled.</summary>
    public float HandbrakeGrip { get; set; } = 0.35f;
    /// <summary>Share of <see cref="Grip"/> the road gives: 1 on a dry road, less on a wet one.</summary>
    public float RoadGrip { get; set; } = 1f;
    /// <summary>Rolling resistance as a fraction of each tyre's load.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    // Engine and brakes
    public float EnginePower { get; set; } = 80_000f;
    public float MaxDriveForce { get; set; } = 4_800f;
    public float ReverseForce { get; set; } = 3_500f;
    public float MaxReverseSpeed { get; set; } = 7f;
    public float BrakeForce { get; set; } = 11_400f;
    /// <summary>Drag of the engine in gear with the throttle shut, in newtons: a car let go slows as a real one does.</summary>
    public float EngineBraking { get; set; } = 1_900f;
    public float HandbrakeForce { get; set; } = 8_000f;
    /// <summary>Air drag in N per (m/s)²: sets the top speed together with the power.</summary>
    public float DragCoefficient { get; set; } = 2.0f;

    // Steering
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Distance between the axles, in metres: how sharply a wheel angle turns the car.</summary>
    public float Wheelbase { get; set; } = 2.7f;
    /// <summary>Sideways pull (in g) that the player's full lock asks of the tyres at town speeds (up to <see cref="TownSpeed"/>)...</summary>
    public float TownCornering { get; set; } = 0.95f;
    /// <summary>... narrowing to this at <see cref="FastSpeed"/> and above, so full lock on a fast road bends the car's path without a spin.</summary>
    public float FastCornering { get; set; } = 0.55f;
    public const float TownSpeed = 30f / 3.6f, FastSpeed = 80f / 3.6f;
    /// <summary>For the AI driver: the lock narrows linearly to <see cref="HighSpeedSteerAngle"/> at <see cref="SteerNarrowSpeed"/> (m/s); its turns plan for that.</summary>
    public float HighSpeedSteerAngle { get; set; } = 8f;
    public float SteerNarrowSpeed { get; set; } = 35f;

    /// <summary>How firmly a car standing on its brakes is held to its spot (1/s²) and how its sway is damped (1/s).</summary>
    private const float ParkStiffness = 40f, ParkDamping = 12f;

    public const float IdleRpm = 900f;
    public const float RedlineRpm = 6500f;
    /// <summary>The engine's loudness coasting and at full throttle: a car pulling is heard over one rolling at the same revs.</summary>
    public const float CoastingVolume = 0.45f, FullLoadVolume = 0.8f;
    /// <summary>How quickly the heard load follows the throttle (1/s): a blip is heard, a flicker of the foot is not a click.</summary>
    private const float LoadFollow = 8f;
    private static readonly float[] GearTopSpeeds = [6f, 12f, 19f, 27f, 38f];

    public CarWheel[] Wheels { get; set; } = [];
    /// <summary>Where the car camera's wheel view sits, in the car's local space: the driver's eye.</summary>
    public Vector3 DriverEye { get; set; } = new(-0.36f, 0.45f, 0.35f);

    private readonly Action<float> _step;
    private Vector3 _pushForce, _pushTorque, _pushCentre;

    private Rigidbody? _body;
    private AudioSource? _engineSound;
    private float _upsideDownTime;
    private float _safeTimer;
    private Vector3 _safePosition;
    private float _safeHeading;
    private bool _hasSafe;
    private bool _parked;
    private Vector3 _parkedAt;

    public CarController() => _step = Step;

    /// <summary>Whether the player's inputs drive this car.</summary>
    public bool HasControl { get; set; }
    /// <summary>Set by an AI driver while it feeds the inputs itself.</summary>
    public bool AiControl { get; set; }
    public bool EngineRunning { get; private set; }

    /// <summary>-1 (full reverse) .. 1 (full throttle).</summary>
    public float Throttle { get; set; }
    /// <summary>-1 (full left) .. 1 (full right).</summary>
    public float Steer { get; set; }
    /// <summary>0 .. 1.</summary>
    public float Brake { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>Speed along the car's forward axis in m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;
    public int Gear { get; private set; } = 1;
    public float Rpm { get; private set; } = IdleRpm;
    /// <summary>How hard the engine works, 0 (coasting, or off) to 1 (full throttle), eased; the engine's sound follows it.</summary>
    public float Load { get; private set; }
    private float _loadAsked;
    /// <summary>Current front-wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    public int GroundedWheels { get; private set; }

    public void StartEngine()
    {
        EngineRunning = true;
        if (_engineSound is not null && !_engineSound.IsPlaying && Entity.ActiveInHierarchy) _engineSound.Play();
    }

    public void StopEngine()
    {
        EngineRunning = false;
        if (_engineSound is not null && _engineSound.IsPlaying) _engineSound.Stop();
    }

    protected override void OnCreate()
    {
        _body = Entity.GetComponent<Rigidbody>();
        _engineSound = Entity.GetComponent<AudioSource>();
    }

    protected override void OnSceneStart()
    {
        if (EngineRunning) StartEngine();
    }

    /// <summary>Puts the car upright, 1 m above its place (or the nearest road) with no speed left.</summary>
    public void ResetToRoad() => Recover(Transform.Position);

    protected override void OnActivate() => Runtime.Physics.BeforeStep += _step;
    protected override void OnDeactivate() => Runtime.Physics.BeforeStep -= _step;

    protected override void OnFrame() => UpdateVisuals(Runtime.Time.DeltaTime);

    private void Step(float dt)
    {
        var body = _body;
        if (body is null || body.IsKinematic)
        {
            ForwardSpeed = 0;
            return;
        }
        try
        {
            _pushForce = _pushTorque = Vector3.Zero;
            if (!IsSane(body)) { Recover(_hasSafe ? _safePosition : Transform.Position); return; }
            WatchForRecovery(dt);
            Simulate(body, dt);
            body.AddStepForce(_pushForce);
            body.AddStepTorque(_pushTorque);
        }
        catch (Exception ex)
        {
            // A broken step pushes nothing: its half-summed forces never reach the body.
            Runtime.Log.Fault(this, "physics step", ex);
        }
    }

    private void Simulate(Rigidbody body, float dt)
    {
        var t = Transform;
        var up = t.Up;
        var forward = t.Forward;
        ForwardSpeed = Vector3.Dot(body.Velocity, forward);
        float speed = MathF.Abs(ForwardSpeed);

        float throttle = Throttle, brake = Brake, steer = Steer;
        bool handbrake = Handbrake;
        if (!HasControl && !AiControl) { throttle = 0; brake = 1; steer = 0; handbrake = false; }
        if (!EngineRunning) throttle = 0;
        throttle = Math.Clamp(throttle, -1f, 1f);
        _loadAsked = MathF.Abs(throttle);
        brake = MathUtil.Clamp01(brake);

        SteerAngle = Math.Clamp(steer, -1f, 1f) * SteerLimit(speed);
        UpdateGearbox(speed);

        float drive = 0;
        if (throttle > 0) drive = throttle * MathF.Min(MaxDriveForce, EnginePower / MathF.Max(speed, 1f)) * TorqueFactor(Rpm);
        else if (throttle < 0 && ForwardSpeed > -MaxReverseSpeed) drive = throttle * ReverseForce;

        // The engine holds the car back while it rolls forward in gear with the throttle shut.
        float engineBrake = EngineRunning && throttle == 0 && ForwardSpeed > 0 ? EngineBraking * MathUtil.Clamp01(ForwardSpeed / 3f) : 0f;

        // Standing on the full brake the car is held where it stopped, as tyres grip a slope; a brake that only
        // resisted motion would let it creep downhill.
        if (brake < 0.99f || throttle != 0 || (_parked && Vector3.DistanceSquared(t.Position, _parkedAt) > 0.25f))
        {
            _parked = false;
        }
        else if (!_parked && speed < 0.3f)
        {
            _parked = true;
            _parkedAt = t.Position;
        }

        int wheelCount = Wheels.Length;
        if (wheelCount == 0) return;
        float mass = body.Mass;
        float gravity = MathF.Abs(Runtime.Physics.Gravity.Y);
        float stiffness = mass * gravity / (wheelCount * StaticSag);
        float damping = 2f * DampingRatio * MathF.Sqrt(stiffness * mass / wheelCount);
        var com = t.Position + Vector3.Transform(body.CenterOfMass, t.Rotation);
        _pushCentre = com;
        Span<float> compression = stackalloc float[wheelCount];
        GroundedWheels = 0;

        for (int i = 0; i < wheelCount; i++)
        {
            var w = Wheels[i];
            var mountLocal = w.Rest + new Vector3(0, SuspensionTravel - StaticSag, 0);
            var mount = t.TransformPoint(mountLocal);
            float reach = SuspensionTravel + w.Radius;
            if (!Runtime.Physics.Queries.Raycast(mount, -up, reach, body, out var hit))
            {
                w.Grounded = false;
                w.Compression = 0;
                compression[i] = 0;
                continue;
            }
            GroundedWheels++;
            float comp = Math.Clamp(reach - hit.Distance, 0f, SuspensionTravel);
            float compSpeed = w.Grounded ? (comp - w.Compression) / dt : 0f;
            w.Grounded = true;
            w.Compression = comp;
            compression[i] = comp;
            float load = MathF.Max(0f, stiffness * comp + damping * compSpeed);
            Push(up * load, mount);

            // Tyre forces act in the road plane along and across the wheel's heading.
            var n = hit.Normal;
            var heading = forward;
            if (w.Front && SteerAngle != 0) heading = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad));
            heading -= n * Vector3.Dot(heading, n);
            if (heading.LengthSquared() < 1e-6f) continue;
            heading = Vector3.Normalize(heading);
            var side = Vector3.Cross(n, heading);
            var contact = hit.Point;
            var v = body.GetPointVelocity(contact);
            float vLong = Vector3.Dot(v, heading);
            float vLat = Vector3.Dot(v, side);

            float grip = Grip * Math.Clamp(RoadGrip, 0f, 1f) * load;
            float lateralGrip = handbrake && !w.Front ? grip * HandbrakeGrip : grip;
            float fLat = -lateralGrip * Math.Clamp(vLat / SlipForFullGrip, -1f, 1f);

            float fLong = drive / wheelCount;
            float stopping = brake * BrakeForce / wheelCount + RollingResistance * load + engineBrake / wheelCount;
            if (handbrake && !w.Front) stopping += HandbrakeForce / 2f;
            if (_parked) fLong -= Math.Clamp((ParkStiffness * Vector3.Dot(t.Position - _parkedAt, heading) + ParkDamping * vLong) * mass / wheelCount, -stopping, stopping);
            // Brakes hold the car still rather than rock it about zero speed.
            else if (stopping > 0) fLong -= stopping * Math.Clamp(vLong / 0.5f, -1f, 1f);

            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            if (total > grip && total > 0)
            {
                float k = grip / total;
                fLat *= k;
                fLong *= k;
            }
            // Pushing at the height of the centre of mass keeps cornering from rolling the car over.
            var at = contact + up * (Vector3.Dot(com - contact, up) * 0.7f);
            Push(heading * fLong + side * fLat, at);
        }

        for (int i = 0; i + 1 < wheelCount; i += 2)
        {
            if (!Wheels[i].Grounded || !Wheels[i + 1].Grounded) continue;
            float f = (compression[i] - compression[i + 1]) * AntiRoll;
            Push(up * f, t.TransformPoint(Wheels[i].Rest));
            Push(-up * f, t.TransformPoint(Wheels[i + 1].Rest));
        }

        var vel = body.Velocity;
        _pushForce -= vel * vel.Length() * DragCoefficient;
    }

    /// <summary>
    /// The front wheels' full lock at a speed, in degrees. For the player it is the angle whose turn asks the
    /// tyres for the cornering pull of that speed (wide at walking pace, a few degrees on a fast road), so the
    /// keys turn a slow car sharply and never spin a fast one.
    /// </summary>
    public float SteerLimit(float speed)
    {
        if (AiControl) return MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * MathUtil.Clamp01(speed / SteerNarrowSpeed);
        float g = MathF.Abs(Runtime.Physics.Gravity.Y);
        float pull = g * (TownCornering + (FastCornering - TownCornering) * MathUtil.Clamp01((speed - TownSpeed) / (FastSpeed - TownSpeed)));
        float angle = MathF.Atan(Wheelbase * pull / MathF.Max(speed * speed, 1e-3f)) * MathUtil.Rad2Deg;
        return MathF.Min(MaxSteerAngle, angle);
    }

    private void Push(Vector3 force, Vector3 at)
    {
        _pushForce += force;
        _pushTorque += Vector3.Cross(at - _pushCentre, force);
    }

    private void UpdateGearbox(float speed)
    {
        int gear = GearTopSpeeds.Length;
        for (int i = 0; i < GearTopSpeeds.Length; i++)
            if (speed < GearTopSpeeds[i]) { gear = i + 1; break; }
        Gear = ForwardSpeed < -0.5f ? -1 : gear;
        float top = GearTopSpeeds[Math.Max(Gear, 1) - 1];
        Rpm = Math.Clamp(RedlineRpm * speed / top, IdleRpm, RedlineRpm);
    }

    /// <summary>Pull of the engine across its rev range: strongest in the middle, softer at idle and at the redline.</summary>
    private static float TorqueFactor(float rpm)
    {
        float x = (rpm - 4000f) / 3500f;
        return 0.8f + 0.2f * MathUtil.Clamp01(1f - x * x);
    }

    private void UpdateVisuals(float dt)
    {
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (w.Pivot is not null)
            {
                w.Pivot.LocalPosition = w.Rest + new Vector3(0, w.Compression - StaticSag, 0);
                w.Pivot.LocalEulerAngles = new Vector3(0, w.Front ? SteerAngle : 0, 0);
            }
            if (w.Spin is null) continue;
            bool locked = (Handbrake && !w.Front && HasControl) || (!HasControl && !AiControl && MathF.Abs(ForwardSpeed) < 0.3f);
            if (w.Grounded && !locked) w.SpinAngle = MathUtil.Wrap360(w.SpinAngle + ForwardSpeed / w.Radius * MathUtil.Rad2Deg * dt);
            w.Spin.LocalEulerAngles = new Vector3(w.SpinAngle, 0, 0);
        }
        Load += ((EngineRunning ? _loadAsked : 0f) - Load) * (1f - MathF.Exp(-LoadFollow * dt));
        if (_engineSound is not null && EngineRunning)
        {
            _engineSound.Pitch = 0.6f + (Rpm - IdleRpm) / (RedlineRpm - IdleRpm) * 1.2f;
            _engineSound.Volume = CoastingVolume + (FullLoadVolume - CoastingVolume) * Load;
        }
    }

    private void WatchForRecovery(float dt)
    {
        var t = Transform;
        if (t.Position.Y < FallLimitY)
        {
            Recover(_hasSafe ? _safePosition : t.Position);
            return;
        }
        if (t.Up.Y < 0.3f) _upsideDownTime += dt;
        else _upsideDownTime = 0;
        if (_upsideDownTime >= UpsideDownSeconds)
        {
            ResetToRoad();
            return;
        }
        // Remember where the car last stood well on its wheels, for when it falls off the world.
        _safeTimer += dt;
        if (_safeTimer >= 1f && GroundedWheels == Wheels.Length && Wheels.Length > 0 && t.Up.Y > 0.9f)
        {
            _safeTimer = 0;
            _safePosition = t.Position;
            _safeHeading = t.EulerAngles.Y;
            _hasSafe = true;
        }
    }

    private void Recover(Vector3 from)
    {
        float heading = _hasSafe && from == _safePosition ? _safeHeading : HeadingOf(Transform);
        var pos = from;
        var nearestRoad = CarRecovery.For(Runtime).NearestRoad;
        if (nearestRoad is not null)
        {
            try { (pos, heading) = nearestRoad(from); }
            catch (Exception ex) { Runtime.Log.Fault(this, "nearest road", ex); }
        }
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) pos = _hasSafe ? _safePosition : Vector3.Zero;
        if (!float.IsFinite(heading)) heading = 0;
        PlaceAt(pos + new Vector3(0, RecoveryLift, 0), heading);
    }

    /// <summary>Sets the car down upright at a position and heading (degrees), standing still.</summary>
    public void PlaceAt(Vector3 position, float heading)
    {
        _parked = false;
        Transform.SetPositionAndRotation(position, MathUtil.FromEuler(0, heading, 0));
        if (_body is not null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        _upsideDownTime = 0;
        ForwardSpeed = 0;
        for (int i = 0; i < Wheels.Length; i++) { Wheels[i].Grounded = false; Wheels[i].Compression = 0; }
    }

    private static float HeadingOf(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) f = t.Up * -MathF.Sign(f.Y);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private bool IsSane(Rigidbody body)
    {
        var p = Transform.Position;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(v.X + v.Y + v.Z) && float.IsFinite(w.X + w.Y + w.Z);
    }
}
