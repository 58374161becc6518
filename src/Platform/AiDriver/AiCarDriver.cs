using System.Numerics;
using CityCab.Engine;
using CityCab.Platform.VehicleKit;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// Steers its car towards a target transform along the streets: a route on the road graph to the node
/// nearest the target, followed by pure pursuit with a speed limit that drops for turns and for the stop,
/// then the last stretch straight to the target. Switched off, it lets go of the car's inputs.
/// </summary>
public sealed class AiCarDriver : Component
{
    private const float Deceleration = 3f;
    private const float StuckSeconds = 2.5f;
    private const float ReverseSeconds = 1.6f;

    private readonly List<int> _path = new(64);
    private readonly List<Vector3> _route = new(64);
    private CarController? _car;
    private Rigidbody? _body;
    private Transform? _plannedTarget;
    private Vector3 _plannedGoal;
    private int _segment;
    private float _sinceReplan = float.MaxValue;
    private float _stuckFor;
    private float _reverseFor;
    private bool _returnControl;
    private bool _driveTo;

    public Transform? Target { get; set; }
    /// <summary>The streets to plan on; without it the car heads straight for its target.</summary>
    public RoadGraph? Roads { get; set; }
    public float CruiseSpeed { get; set; } = 11f;
    public float CornerSpeed { get; set; } = 4.5f;
    public float MaxSteerAngle { get; set; } = 35f;
    public float WheelBase { get; set; } = 2.6f;
    /// <summary>A target that moves further than this from where the route was planned gets a new route.</summary>
    public float ReplanDistance { get; set; } = 15f;
    /// <summary>The car stops within this distance of the target.</summary>
    public float StopRadius { get; set; } = 6f;
    /// <summary>The car stands still within <see cref="StopRadius"/> of the target.</summary>
    public bool Arrived { get; private set; }
    public IReadOnlyList<Vector3> Route => _route;

    /// <summary>
    /// Drives to <paramref name="target"/> and stops within <paramref name="stopRadius"/>; the player loses control
    /// meanwhile. On arrival the driver switches itself off and hands control back.
    /// </summary>
    public void DriveTo(Transform target, float stopRadius)
    {
        Target = target;
        StopRadius = stopRadius;
        Arrived = false;
        _driveTo = true;
        _plannedTarget = null;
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
        if (Target is null || Target.Entity.IsDestroyed)
        {
            car.AiControl = true;
            SetInputs(car, 0, 0, 1);
            return;
        }
        car.AiControl = true;
        if (!car.EngineRunning) car.StartEngine();
        float dt = Runtime.Time.DeltaTime;
        _sinceReplan += dt;
        var pos = Transform.Position;
        var goal = Target.Position;
        if (Target != _plannedTarget || Flat(goal - _plannedGoal).Length() > ReplanDistance || (_sinceReplan > 1f && OffRoute(pos)))
            Plan(pos, goal);
        else
            _route[^1] = goal;

        float speed = car.ForwardSpeed;
        float toGoal = Flat(goal - pos).Length();
        if (toGoal <= StopRadius)
        {
            SetInputs(car, 0, 0, 1);
            if (MathF.Abs(speed) < 0.3f && !Arrived)
            {
                Arrived = true;
                // A drive-to ends here: the driver lets go so the player (or the car's own brake) takes over.
                if (_driveTo) Enabled = false;
            }
            return;
        }
        Arrived = false;

        if (_reverseFor > 0)
        {
            _reverseFor -= dt;
            SetInputs(car, -0.6f, -SteerTowards(pos, Lookahead(pos, 6f)), 0);
            return;
        }

        float lookDistance = Math.Clamp(4f + 0.6f * MathF.Abs(speed), 5f, 14f);
        float steer = SteerTowards(pos, Lookahead(pos, lookDistance));
        float limit = MathF.Min(SpeedForTurns(pos), MathF.Sqrt(2f * Deceleration * MathF.Max(0f, RemainingDistance(pos) - StopRadius * 0.5f)));
        limit = MathF.Min(limit, GapAhead(speed));

        float throttle = 0, brake = 0;
        if (speed < limit - 0.3f) throttle = Math.Clamp((limit - speed) * 0.4f, 0.25f, 1f);
        else if (speed > limit + 0.5f) brake = Math.Clamp((speed - limit) * 0.3f, 0.1f, 1f);
        else throttle = 0.1f;
        SetInputs(car, throttle, steer, brake);

        _stuckFor = throttle > 0.2f && MathF.Abs(speed) < 0.4f ? _stuckFor + dt : 0f;
        if (_stuckFor > StuckSeconds)
        {
            _stuckFor = 0;
            _reverseFor = ReverseSeconds;
        }
    }

    private CarController? FindCar()
    {
        if (_car is not null) return _car;
        _car = Entity.GetComponent<CarController>();
        _body = Entity.GetComponent<Rigidbody>();
        return _car;
    }

    private void Release()
    {
        _driveTo = false;
        if (_car is null) return;
        SetInputs(_car, 0, 0, 0);
        _car.AiControl = false;
        GiveBackControl(_car);
    }

    private void GiveBackControl(CarController car)
    {
        if (!_returnControl) return;
        _returnControl = false;
        car.HasControl = true;
    }

    private static void SetInputs(CarController car, float throttle, float steer, float brake)
    {
        car.Throttle = throttle;
        car.Steer = steer;
        car.Brake = brake;
        car.Handbrake = false;
    }

    private void Plan(Vector3 pos, Vector3 goal)
    {
        _plannedTarget = Target;
        _plannedGoal = goal;
        _sinceReplan = 0;
        _segment = 0;
        _route.Clear();
        _route.Add(pos);
        if (Roads is not null && Roads.NodeCount > 0 && PlanOnRoads(pos, goal))
        {
            Roads.RoutePoints(_path, _route);
            _route.Insert(0, pos);
            // A route whose end lies beyond the target is cut where the target is closer.
            while (_route.Count > 2 && Flat(goal - _route[^2]).Length() < Flat(_route[^1] - _route[^2]).Length())
                _route.RemoveAt(_route.Count - 1);
        }
        _route.Add(goal);
    }

    /// <summary>
    /// Routes from the nearest node ahead of the car, and not straight back through the one behind it:
    /// a car cannot turn round within a street. Where that finds nothing, any route will do.
    /// </summary>
    private bool PlanOnRoads(Vector3 pos, Vector3 goal)
    {
        var roads = Roads!;
        var forward = Flat(Transform.Forward);
        int ahead = -1, behind = -1;
        float aheadDist = 45f, behindDist = 30f;
        for (int i = 0; i < roads.NodeCount; i++)
        {
            var d = roads.NodePosition(i) - pos;
            float dist = d.Length();
            if (Vector3.Dot(Flat(d), forward) >= 0) { if (dist < aheadDist) { aheadDist = dist; ahead = i; } }
            else if (dist < behindDist) { behindDist = dist; behind = i; }
        }
        int goalNode = roads.NearestNode(goal);
        if (ahead >= 0 && roads.FindPath(ahead, goalNode, _path, behind)) return true;
        return roads.FindPath(ahead >= 0 ? ahead : roads.NearestNode(pos), goalNode, _path);
    }

    private bool OffRoute(Vector3 pos)
    {
        if (_route.Count < 2) return false;
        int seg = Math.Min(_segment, _route.Count - 2);
        return Flat(Closest(_route[seg], _route[seg + 1], pos) - pos).Length() > 12f;
    }

    private void Advance(Vector3 pos)
    {
        while (_segment < _route.Count - 2)
        {
            var a = _route[_segment];
            var b = _route[_segment + 1];
            var ab = Flat(b - a);
            float len = ab.LengthSquared();
            float t = len < 1e-6f ? 1f : Vector3.Dot(Flat(pos - a), ab) / len;
            if (t < 1f && Flat(b - pos).Length() > 3f) break;
            _segment++;
        }
    }

    private Vector3 Lookahead(Vector3 pos, float distance)
    {
        Advance(pos);
        if (_route.Count < 2) return _route[^1];
        var p = Closest(_route[_segment], _route[_segment + 1], pos);
        for (int i = _segment + 1; i < _route.Count; i++)
        {
            float step = Flat(_route[i] - p).Length();
            if (step >= distance) return p + (_route[i] - p) * (distance / step);
            distance -= step;
            p = _route[i];
        }
        return _route[^1];
    }

    private float RemainingDistance(Vector3 pos)
    {
        if (_route.Count < 2) return Flat(_route[^1] - pos).Length();
        var p = Closest(_route[_segment], _route[_segment + 1], pos);
        float total = Flat(p - pos).Length();
        for (int i = _segment + 1; i < _route.Count; i++)
        {
            total += Flat(_route[i] - p).Length();
            p = _route[i];
        }
        return total;
    }

    /// <summary>Slower for the sharper turns within the next stretch of route.</summary>
    private float SpeedForTurns(Vector3 pos)
    {
        float window = 18f + 1.5f * CruiseSpeed;
        float turn = 0, travelled = Flat(_route[Math.Min(_segment + 1, _route.Count - 1)] - pos).Length();
        for (int i = _segment + 1; i < _route.Count - 1 && travelled < window; i++)
        {
            var a = Flat(_route[i] - _route[i - 1]);
            var b = Flat(_route[i + 1] - _route[i]);
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f)
                turn = MathF.Max(turn, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)));
            travelled += b.Length();
        }
        float sharpness = MathUtil.Clamp01(turn / (MathF.PI * 0.5f));
        return CruiseSpeed + (CornerSpeed - CruiseSpeed) * sharpness;
    }

    /// <summary>The speed that still stops short of another car in front, seen by a forward ray.</summary>
    private float GapAhead(float speed)
    {
        float reach = 4f + MathF.Abs(speed) * 1.5f;
        var origin = Transform.Position + Transform.Forward * 2.6f + Vector3.UnitY * 0.6f;
        if (!Runtime.Physics.Queries.Raycast(origin, Transform.Forward, reach, out var hit)) return float.MaxValue;
        var other = hit.Collider.AttachedRigidbody;
        if (other is null || other == _body || hit.Collider.IsTrigger) return float.MaxValue;
        return MathF.Max(0f, hit.Distance - 2.5f) * 0.8f;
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

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Closest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-6f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }
}
