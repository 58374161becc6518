using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform.Roads;
using CityCab.Platform.VehicleKit;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// Steers its car towards a target transform along the streets: a route on the road graph to the node
/// nearest the target on the right-hand lane, followed by pure pursuit with a speed limit that drops for
/// turns, for the stop, for whatever moves in the lane ahead and for a junction another car holds; then the
/// last stretch straight to the target. A target behind it is reached by backing round first. A car that
/// cannot get on backs off and plans round the blockage, and one stuck for long is moved to a free lane out
/// of the camera's sight. Switched off, it lets go of the car's inputs.
/// </summary>
/// <remarks>
/// This file is the steering core; its parts each do one job: <see cref="RoutePlanner"/> plans,
/// <see cref="RouteLine"/> follows, <see cref="SpeedPolicy"/> limits the speed, <see cref="JunctionClaim"/>
/// asks for junctions, <see cref="JamRecovery"/> gets the car out of a jam, <see cref="GiveWay"/> keeps
/// clear of the player's car and <see cref="FarCarStandIn"/> carries a car too far away to matter.
/// </remarks>
public sealed class AiCarDriver : Component
{
    internal const float BackingSeconds = 1.8f;
    internal const float TurnRoundSeconds = 3f;

    private readonly RoutePlanner _planner;
    private readonly JunctionClaim _junction;
    private readonly JamRecovery _jam;
    private readonly GiveWay _giveWay;
    private readonly FarCarStandIn _farCar;
    private CarController? _car;
    private Rigidbody? _body;
    private bool _turningRound;
    private bool _returnControl;

    public AiCarDriver()
    {
        _planner = new RoutePlanner(this);
        _junction = new JunctionClaim(this);
        _jam = new JamRecovery(this);
        _giveWay = new GiveWay(this);
        _farCar = new FarCarStandIn(this);
    }

    public Transform? Target { get; set; }
    /// <summary>
    /// A car outside the traffic's own rules (the player's): the driver slows as it nears it, treats a junction
    /// it stands in as taken, and so never drives into it.
    /// </summary>
    public Transform? GiveWayTo { get; set; }
    /// <summary>
    /// Drawing up to the car given way to (when it is the target), the gap kept to it all round, body to
    /// body: a car length. The car also never stands in that car's way out.
    /// </summary>
    public float DrawUpGap { get; set; } = 4.6f;
    /// <summary>The streets to plan on; without it the car heads straight for its target.</summary>
    public RoadGraph? Roads { get; set; }
    public float CruiseSpeed { get; set; } = 11f;
    public float CornerSpeed { get; set; } = 4.5f;
    public float MaxSteerAngle { get; set; } = 35f;
    public float WheelBase { get; set; } = 2.6f;
    /// <summary>A target that moves further than this from where the route was planned gets a new route.</summary>
    public float ReplanDistance { get; set; } = 15f;
    /// <summary>The car stops within this distance of the target: a car length short of it.</summary>
    public float StopRadius { get; set; } = 6f;
    /// <summary>Seconds standing blocked before the car backs off and plans round; again after as many more.</summary>
    public float BackOffAfter { get; set; } = 4f;
    /// <summary>Seconds standing blocked before the car is moved to a free lane out of sight.</summary>
    public float RelocateAfter { get; set; } = 12f;
    /// <summary>
    /// Further than this from <see cref="GiveWayTo"/> the car is not simulated: it is carried along its route
    /// at its speed, kinematic, without wheels or tyre forces. Nearer, the full car takes over with the same
    /// place and speed. Deep in the fog the difference does not show.
    /// </summary>
    public float FarDistance { get; set; } = 160f;
    /// <summary>Whether the car is being carried along its route (see <see cref="FarDistance"/>).</summary>
    public bool Cruising => _farCar.Cruising;
    /// <summary>The car's speed along its heading, also while it is carried.</summary>
    public float Speed => _farCar.Cruising ? _farCar.Speed : _car?.ForwardSpeed ?? 0f;
    /// <summary>The car stands still within <see cref="StopRadius"/> of the target.</summary>
    public bool Arrived { get; internal set; }
    /// <summary>Seconds the car has stood blocked on its way (not at its target).</summary>
    public float BlockedFor => _jam.BlockedFor;
    /// <summary>How often the car was moved out of a jam.</summary>
    public int Relocations => _jam.Relocations;
    public IReadOnlyList<Vector3> Route => Line.Points;

    /// <summary>The route being driven and the car's place on it.</summary>
    internal RouteLine Line { get; } = new();
    internal RoutePlanner Planner => _planner;
    internal JunctionClaim Junction => _junction;
    internal JamRecovery Jam => _jam;
    internal CarController? Car => _car;
    internal Rigidbody? Body => _body;
    internal float HalfLength { get; private set; } = 2.3f;
    internal float HalfWidth { get; private set; } = 0.9f;
    /// <summary>Seconds left of backing off (or round); zero when driving on.</summary>
    internal float BackingFor { get; set; }
    /// <summary>A drive-to (<see cref="DriveTo"/>) is under way.</summary>
    internal bool DrivingTo { get; private set; }

    /// <summary>
    /// Drives to <paramref name="target"/> and stops within <paramref name="stopRadius"/>; the player loses control
    /// meanwhile. On arrival the driver switches itself off and hands control back.
    /// </summary>
    public void DriveTo(Transform target, float stopRadius)
    {
        Target = target;
        StopRadius = stopRadius;
        Arrived = false;
        DrivingTo = true;
        _planner.Forget();
        var car = FindCar();
        if (car is not null && car.HasControl)
        {
            _returnControl = true;
            car.HasControl = false;
        }
        Enabled = true;
    }

    protected override void OnCreate() => FindCar();

    protected override void OnDeactivate() => Release();

    // Inputs are set after every frame callback, so a switch off and on within one frame (as the
    // distance check does) never leaves the car without them for a physics step.
    protected override void OnLateFrame()
    {
        var car = FindCar();
        if (car is null) return;
        car.AiControl = true;
        if (Target is null || Target.Entity.IsDestroyed)
        {
            SetInputs(car, 0, 0, 1);
            return;
        }
        if (!car.EngineRunning) car.StartEngine();
        float dt = Runtime.Time.DeltaTime;
        var pos = Transform.Position;
        var goal = Target.Position;
        _planner.Update(pos, goal, dt);
        if (_farCar.Carry(car, pos, goal, dt)) return;

        float speed = car.ForwardSpeed;
        if (_giveWay.Handle(car, pos, speed, dt, out float drawUpLimit)) return;
        if (StopAtTarget(car, pos, goal, speed)) return;

        var look = Line.PointAhead(pos, Math.Clamp(4f + 0.6f * MathF.Abs(speed), 5f, 14f));
        if (BackingFor > 0 || TurnRound(look - pos, speed))
        {
            Back(car, pos, look, dt);
            return;
        }
        float steer = SteerTowards(pos, look);
        float limit = MathF.Min(SpeedPolicy.ForTurns(this, pos), SpeedPolicy.StoppingSpeed(Line.DistanceAlong(pos, Line.Count - 1) - StopRadius * 0.5f));
        limit = MathF.Min(limit, SpeedPolicy.GapAhead(this));
        limit = MathF.Min(limit, _junction.Limit(pos));
        limit = MathF.Min(limit, SpeedPolicy.CautionNear(this, pos));
        limit = MathF.Min(limit, drawUpLimit);
        var (throttle, brake) = SpeedPolicy.Pedals(speed, limit);
        SetInputs(car, throttle, steer, brake);
        _jam.Watch(car, pos, speed, dt);
    }

    /// <summary>Within <see cref="StopRadius"/> of the target: brakes, and once standing has arrived. True when the inputs are set.</summary>
    private bool StopAtTarget(CarController car, Vector3 pos, Vector3 goal, float speed)
    {
        if (MathUtil.Flat(goal - pos).Length() <= StopRadius)
        {
            SetInputs(car, 0, 0, 1);
            BackingFor = 0;
            _jam.BlockedFor = 0;
            if (MathF.Abs(speed) < 0.3f && !Arrived)
            {
                Arrived = true;
                // A drive-to ends here: the driver lets go so the player (or the car's own brake) takes over.
                if (DrivingTo) Enabled = false;
            }
            return true;
        }
        Arrived = false;
        return false;
    }

    /// <summary>The way on lies behind: back round towards it first, as a driver leaving a bay does.</summary>
    private bool TurnRound(Vector3 towardsLook, float speed)
    {
        var local = Transform.InverseTransformDirection(towardsLook);
        if (!(local.Z < -0.3f * new Vector2(local.X, local.Z).Length() && MathF.Abs(speed) < 3f && ClearBehind())) return false;
        BackingFor = TurnRoundSeconds;
        _turningRound = true;
        return true;
    }

    /// <summary>Reverses with the wheels turned away from the way on, so the nose swings round towards it.</summary>
    private void Back(CarController car, Vector3 pos, Vector3 look, float dt)
    {
        BackingFor -= dt;
        var local = Transform.InverseTransformDirection(look - pos);
        bool facing = local.Z > 0.5f * new Vector2(local.X, local.Z).Length();
        if ((_turningRound && facing) || !ClearBehind()) BackingFor = 0;
        if (BackingFor <= 0)
        {
            _turningRound = false;
            SetInputs(car, 0, 0, 1);
            return;
        }
        SetInputs(car, -0.6f, -SteerTowards(pos, look), 0);
    }

    /// <summary>Nothing that moves stands right behind the car.</summary>
    internal bool ClearBehind()
    {
        var t = Transform;
        var origin = t.Position - t.Forward * (HalfLength + 0.3f);
        return !Runtime.Physics.Queries.BoxCast(origin, new Vector3(0.9f, 0.35f, 0.2f), t.Rotation, -t.Forward, 2.5f, _body, out var hit)
            || (hit.Collider.AttachedRigidbody is null && hit.Distance > 1f);
    }

    private float SteerTowards(Vector3 pos, Vector3 point)
    {
        var local = Transform.InverseTransformDirection(point - pos);
        float alpha = MathF.Atan2(local.X, local.Z);
        float distance = MathF.Max(new Vector2(local.X, local.Z).Length(), 1f);
        float wheelAngle = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / distance) * MathUtil.Rad2Deg;
        if (local.Z < 0) wheelAngle = MathF.Sign(local.X == 0 ? 1 : local.X) * MaxSteerAngle;
        return Math.Clamp(wheelAngle / MaxSteerAngle, -1f, 1f);
    }

    private CarController? FindCar()
    {
        if (_car is not null) return _car;
        _car = Entity.GetComponent<CarController>();
        _body = Entity.GetComponent<Rigidbody>();
        var box = Entity.GetComponent<BoxCollider>();
        if (box is not null)
        {
            HalfLength = box.Size.Z * 0.5f;
            HalfWidth = box.Size.X * 0.5f;
        }
        return _car;
    }

    private void Release()
    {
        DrivingTo = false;
        if (_car is null) return;
        SetInputs(_car, 0, 0, 0);
        _car.AiControl = false;
        if (!_returnControl) return;
        _returnControl = false;
        _car.HasControl = true;
    }

    internal static void SetInputs(CarController car, float throttle, float steer, float brake)
    {
        car.Throttle = throttle;
        car.Steer = steer;
        car.Brake = brake;
        car.Handbrake = false;
    }
}
