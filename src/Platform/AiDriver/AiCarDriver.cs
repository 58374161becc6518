using System.Numerics;
using CityCab.Engine;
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
public sealed class AiCarDriver : Component
{
    private const float Deceleration = 3f;
    /// <summary>Room kept to whatever stands in the lane ahead, bumper to bumper.</summary>
    private const float SafeGap = 2.5f;
    /// <summary>Cars stop this far from a held junction's centre: at its edge.</summary>
    private const float StopLine = 12f;
    /// <summary>A junction is asked for this far from its centre.</summary>
    private const float HoldDistance = 24f;
    private const float BackingSeconds = 1.8f;
    private const float TurnRoundSeconds = 3f;
    /// <summary>A car this far from where it stood blocked has got on.</summary>
    private const float ClearOfJam = 10f;
    /// <summary>How far ahead (or behind, reversing) the way out of the car given way to is kept free.</summary>
    private const float WayOutLength = 10f;
    /// <summary>Room beside the way out's path, on top of the car's own half width.</summary>
    private const float WayOutMargin = 0.6f;
    /// <summary>Within this distance of the car given way to, its way out is kept free.</summary>
    private const float NearOtherDistance = 14f;

    private readonly List<int> _path = new(64);
    private readonly List<Vector3> _route = new(64);
    /// <summary>The road node of each route point, or -1 for the car's own start and the target.</summary>
    private readonly List<int> _routeNodes = new(64);
    private CarController? _car;
    private Rigidbody? _body;
    private Transform? _plannedTarget;
    private Vector3 _plannedGoal;
    private int _segment;
    private float _sinceReplan = float.MaxValue;
    private float _backingFor;
    private bool _turningRound;
    private float _blockedFor;
    private Vector3 _blockedAt;
    private int _backOffs;
    private int _avoid = -1;
    private int _held = -1;
    private float _halfLength = 2.3f;
    private float _halfWidth = 0.9f;
    private Transform? _otherSeen;
    private CarController? _otherCar;
    private Vector2 _otherHalf = new(0.9f, 2.3f);
    private bool _returnControl;
    private bool _driveTo;
    private bool _cruising;
    private float _cruiseSpeed;
    private float _fullFor;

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
    public bool Cruising => _cruising;
    /// <summary>The car's speed along its heading, also while it is carried.</summary>
    public float Speed => _cruising ? _cruiseSpeed : _car?.ForwardSpeed ?? 0f;
    /// <summary>The car stands still within <see cref="StopRadius"/> of the target.</summary>
    public bool Arrived { get; private set; }
    /// <summary>Seconds the car has stood blocked on its way (not at its target).</summary>
    public float BlockedFor => _blockedFor;
    /// <summary>How often the car was moved out of a jam.</summary>
    public int Relocations { get; private set; }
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
        car.AiControl = true;
        if (Target is null || Target.Entity.IsDestroyed)
        {
            SetInputs(car, 0, 0, 1);
            return;
        }
        if (!car.EngineRunning) car.StartEngine();
        float dt = Runtime.Time.DeltaTime;
        _sinceReplan += dt;
        var pos = Transform.Position;
        var goal = Target.Position;
        if (Target != _plannedTarget || Flat(goal - _plannedGoal).Length() > ReplanDistance || (_sinceReplan > 1f && OffRoute(pos)))
            Plan(pos, goal);
        else
            _route[^1] = goal;

        _fullFor -= dt;
        if (IsFar(pos) && Cruise(car, pos, goal, dt)) return;
        if (_cruising) Wake();

        float speed = car.ForwardSpeed;
        float drawUpLimit = float.MaxValue;
        if (NearOther(pos))
        {
            if (Target == GiveWayTo && DrawUp(car, pos, speed, out drawUpLimit)) return;
            if (Target != GiveWayTo && KeepOutOfTheWay(car, pos, speed, dt)) return;
        }
        if (Flat(goal - pos).Length() <= StopRadius)
        {
            SetInputs(car, 0, 0, 1);
            _backingFor = 0;
            _blockedFor = 0;
            if (MathF.Abs(speed) < 0.3f && !Arrived)
            {
                Arrived = true;
                // A drive-to ends here: the driver lets go so the player (or the car's own brake) takes over.
                if (_driveTo) Enabled = false;
            }
            return;
        }
        Arrived = false;

        var look = Lookahead(pos, Math.Clamp(4f + 0.6f * MathF.Abs(speed), 5f, 14f));
        if (_backingFor > 0)
        {
            Back(car, pos, look, dt);
            return;
        }
        var local = Transform.InverseTransformDirection(look - pos);
        // The way on lies behind: back round towards it first, as a driver leaving a bay does.
        if (local.Z < -0.3f * new Vector2(local.X, local.Z).Length() && MathF.Abs(speed) < 3f && ClearBehind())
        {
            _backingFor = TurnRoundSeconds;
            _turningRound = true;
            Back(car, pos, look, dt);
            return;
        }

        float steer = SteerTowards(pos, look);
        float limit = MathF.Min(SpeedForTurns(pos), StoppingSpeed(RemainingDistance(pos) - StopRadius * 0.5f));
        limit = MathF.Min(limit, GapAhead());
        limit = MathF.Min(limit, JunctionLimit(pos));
        limit = MathF.Min(limit, CautionNear(pos));
        limit = MathF.Min(limit, drawUpLimit);

        float throttle = 0, brake = 0;
        if (speed < limit - 0.3f) throttle = Math.Clamp((limit - speed) * 0.4f, 0.25f, 1f);
        else if (speed > limit + 0.5f || limit < 0.3f) brake = Math.Clamp((speed - limit) * 0.3f, limit < 0.3f ? 1f : 0.1f, 1f);
        else throttle = 0.1f;
        SetInputs(car, throttle, steer, brake);
        WatchForJam(car, pos, speed, dt);
    }

    // A little nearer wakes the car than puts it to sleep, so one on the edge does not switch every frame.
    private bool IsFar(Vector3 pos)
    {
        if (GiveWayTo is not { } other || _driveTo || _body is null || _fullFor > 0) return false;
        float limit = _cruising ? FarDistance - 10f : FarDistance;
        return Vector3.DistanceSquared(pos, other.Position) > limit * limit;
    }

    /// <summary>
    /// Carries the car along its route at the speed the turns and the stop allow, as the full car would drive
    /// it. A way on that lies behind (a new target) is the full car's to take, turning round: false then, and
    /// the full car drives for a few seconds.
    /// </summary>
    private bool Cruise(CarController car, Vector3 pos, Vector3 goal, float dt)
    {
        SetInputs(car, 0, 0, 0);
        if (!_cruising)
        {
            _cruising = true;
            _cruiseSpeed = MathF.Max(0, car.ForwardSpeed);
            _body!.IsKinematic = true;
            ReleaseHold();
        }
        float remaining = Flat(goal - pos).Length() - StopRadius;
        float limit = remaining <= 0 ? 0 : MathF.Min(MathF.Min(CruiseSpeed, SpeedForTurns(pos)), StoppingSpeed(remaining));
        _cruiseSpeed = limit > _cruiseSpeed ? MathF.Min(limit, _cruiseSpeed + 2.5f * dt) : MathF.Max(limit, _cruiseSpeed - Deceleration * 2f * dt);
        Arrived = remaining <= 0 && _cruiseSpeed < 0.3f;
        if (Arrived || remaining <= 0) return true;
        var look = Lookahead(pos, 6f);
        var ahead = look + new Vector3(0, CarFactory.RideHeight, 0) - pos;
        float length = ahead.Length();
        if (length < 0.5f || Transform.InverseTransformDirection(ahead).Z < 0)
        {
            _fullFor = TurnRoundSeconds + BackingSeconds;
            return false;
        }
        var t = Transform;
        t.Position = pos + ahead * MathF.Min(1f, _cruiseSpeed * dt / length);
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathUtil.Rad2Deg;
        var facing = MathUtil.FromEuler(0, yaw, 0);
        t.Rotation = Quaternion.Slerp(t.Rotation, facing, MathUtil.Clamp01(4f * dt));
        return true;
    }

    /// <summary>Hands the car back to the full simulation, rolling on at the speed it was carried.</summary>
    private void Wake()
    {
        _cruising = false;
        _body!.IsKinematic = false;
        _body.Velocity = Transform.Forward * _cruiseSpeed;
        _blockedFor = 0;
    }

    /// <summary>Reverses with the wheels turned away from the way on, so the nose swings round towards it.</summary>
    private void Back(CarController car, Vector3 pos, Vector3 look, float dt)
    {
        _backingFor -= dt;
        var local = Transform.InverseTransformDirection(look - pos);
        bool facing = local.Z > 0.5f * new Vector2(local.X, local.Z).Length();
        if ((_turningRound && facing) || !ClearBehind()) _backingFor = 0;
        if (_backingFor <= 0)
        {
            _turningRound = false;
            SetInputs(car, 0, 0, 1);
            return;
        }
        SetInputs(car, -0.6f, -SteerTowards(pos, look), 0);
    }

    /// <summary>
    /// Counts the time the car stands on its way until it has got well clear of where it first stood (backing
    /// off and trying again is no progress); backs off, plans round, and at last moves it.
    /// </summary>
    private void WatchForJam(CarController car, Vector3 pos, float speed, float dt)
    {
        if (_blockedFor > 0 && Flat(pos - _blockedAt).Length() > ClearOfJam)
        {
            _blockedFor = 0;
            _backOffs = 0;
            _avoid = -1;
        }
        if (MathF.Abs(speed) > 0.5f) return;
        if (_blockedFor == 0) _blockedAt = pos;
        _blockedFor += dt;
        if (_blockedFor >= RelocateAfter && Relocate(car))
        {
            _blockedFor = 0;
            _backOffs = 0;
            return;
        }
        if (_blockedFor < BackOffAfter * (_backOffs + 1)) return;
        _backOffs++;
        if (ClearBehind()) _backingFor = BackingSeconds;
        // Plan round the next node ahead, unless it is where the car is going.
        _avoid = NextNode();
        if (_avoid >= 0 && Roads is not null && _avoid == Roads.NearestNode(Target!.Position)) _avoid = -1;
        _plannedTarget = null;
    }

    private int NextNode()
    {
        for (int i = _segment + 1; i < _routeNodes.Count; i++)
            if (_routeNodes[i] >= 0) return _routeNodes[i];
        return -1;
    }

    /// <summary>Moves the car to a free lane that the camera cannot see, well away from it; false when none is found.</summary>
    private bool Relocate(CarController car)
    {
        var roads = Roads;
        if (roads is null || roads.LaneCount == 0) return false;
        var camera = Camera.Main(Runtime);
        int first = Runtime.Random.Next(roads.LaneCount);
        for (int k = 0; k < roads.LaneCount; k++)
        {
            var (a, b) = roads.Lane((first + k) % roads.LaneCount);
            var at = (a + b) * 0.5f;
            if (!IsHidden(camera, at) || !IsFree(at, b - a)) continue;
            var dir = Vector3.Normalize(Flat(b - a));
            car.PlaceAt(at + new Vector3(0, CarFactory.RideHeight, 0), MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg);
            Relocations++;
            ReleaseHold();
            _plannedTarget = null;
            _backingFor = 0;
            _avoid = -1;
            return true;
        }
        return false;
    }

    private bool IsHidden(Camera? camera, Vector3 at)
    {
        if (camera is null) return true;
        var eye = camera.Transform.Position;
        var to = at + Vector3.UnitY - eye;
        float distance = to.Length();
        if (distance < 60f) return false;
        if (Vector3.Dot(to / distance, camera.Transform.Forward) < MathF.Cos(camera.FieldOfView * MathUtil.Deg2Rad)) return true;
        return Runtime.Physics.Queries.Raycast(eye, to, distance - 2f, out var hit) && hit.Collider.AttachedRigidbody is null;
    }

    /// <summary>No other body stands on the lane there.</summary>
    private bool IsFree(Vector3 at, Vector3 along)
    {
        var rotation = MathUtil.FromEuler(0, MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg, 0);
        var centre = at + new Vector3(0, CarFactory.RideHeight + 0.4f, 0) - Vector3.Normalize(Flat(along)) * 6f;
        return !Runtime.Physics.Queries.BoxCast(centre, new Vector3(1.5f, 0.5f, 3f), rotation, Vector3.Normalize(Flat(along)), 12f, _body, out var hit)
            || hit.Collider.AttachedRigidbody is null;
    }

    private CarController? FindCar()
    {
        if (_car is not null) return _car;
        _car = Entity.GetComponent<CarController>();
        _body = Entity.GetComponent<Rigidbody>();
        var box = Entity.GetComponent<BoxCollider>();
        if (box is not null)
        {
            _halfLength = box.Size.Z * 0.5f;
            _halfWidth = box.Size.X * 0.5f;
        }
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
        _routeNodes.Clear();
        _route.Add(pos);
        _routeNodes.Add(-1);
        if (Roads is not null && Roads.NodeCount > 0 && PlanOnRoads(pos, goal))
        {
            Roads.RoutePoints(_path, _route);
            _routeNodes.Clear();
            _routeNodes.AddRange(_path);
            _route.Insert(0, pos);
            _routeNodes.Insert(0, -1);
            // A route whose end lies beyond the target is cut where the target is closer.
            while (_route.Count > 2 && Flat(goal - _route[^2]).Length() < Flat(_route[^1] - _route[^2]).Length())
            {
                _route.RemoveAt(_route.Count - 1);
                _routeNodes.RemoveAt(_routeNodes.Count - 1);
            }
        }
        _route.Add(goal);
        _routeNodes.Add(-1);
    }

    /// <summary>
    /// Routes from the nearest node ahead of the car that it can see, and not straight back through the one
    /// behind it: a car cannot turn round within a street, nor drive through the wall of a lot. The route ends
    /// at the node nearest the target that the target can see. Where that finds nothing, any route will do.
    /// </summary>
    private bool PlanOnRoads(Vector3 pos, Vector3 goal)
    {
        var roads = Roads!;
        var forward = Flat(Transform.Forward);
        int ahead = NearestVisibleNode(pos, forward, 45f);
        int behind = -1;
        float behindDist = 30f;
        for (int i = 0; i < roads.NodeCount; i++)
        {
            var d = roads.NodePosition(i) - pos;
            float dist = d.Length();
            if (Vector3.Dot(Flat(d), forward) < 0 && dist < behindDist) { behindDist = dist; behind = i; }
        }
        if (ahead < 0) ahead = NearestVisibleNode(pos, Vector3.Zero, 45f);
        int goalNode = NearestVisibleNode(goal, Vector3.Zero, 45f);
        if (goalNode < 0) goalNode = roads.NearestNode(goal);
        if (ahead >= 0 && roads.FindPath(ahead, goalNode, _path, behind, _avoid)) return true;
        return roads.FindPath(ahead >= 0 ? ahead : roads.NearestNode(pos), goalNode, _path);
    }

    /// <summary>
    /// The nearest node within <paramref name="range"/> in the half-plane along <paramref name="facing"/> (any
    /// direction when zero) with nothing built in between; -1 when there is none.
    /// </summary>
    private int NearestVisibleNode(Vector3 from, Vector3 facing, float range)
    {
        var roads = Roads!;
        float after = -1f;
        int afterNode = -1;
        // Candidates in order of distance (ties by number); only the nearest few are looked at.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int best = -1;
            float bestDist = range;
            for (int i = 0; i < roads.NodeCount; i++)
            {
                if (i == _avoid) continue;
                var d = roads.NodePosition(i) - from;
                float dist = d.Length();
                if (dist < after || (dist == after && i <= afterNode) || dist > bestDist || (dist == bestDist && best >= 0) || Vector3.Dot(Flat(d), facing) < 0) continue;
                best = i;
                bestDist = dist;
            }
            if (best < 0) return -1;
            if (InSight(from, roads.NodePosition(best))) return best;
            after = bestDist;
            afterNode = best;
        }
        return -1;
    }

    private bool InSight(Vector3 from, Vector3 node)
    {
        var eye = Flat(from) + new Vector3(0, MathF.Max(from.Y, node.Y) + 1f, 0);
        var to = Flat(node) + new Vector3(0, node.Y + 1f, 0) - eye;
        float length = to.Length();
        return length < 1e-3f || !Runtime.Physics.Queries.Raycast(eye, to, length, _body, out var hit) || hit.Collider.AttachedRigidbody is not null;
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

    /// <summary>Route distance from the car to route point <paramref name="index"/> (to the end when past the route).</summary>
    private float DistanceAlong(Vector3 pos, int index)
    {
        if (_route.Count < 2) return Flat(_route[^1] - pos).Length();
        var p = Closest(_route[_segment], _route[_segment + 1], pos);
        float total = Flat(p - pos).Length();
        for (int i = _segment + 1; i <= index && i < _route.Count; i++)
        {
            total += Flat(_route[i] - p).Length();
            p = _route[i];
        }
        return total;
    }

    private float RemainingDistance(Vector3 pos) => DistanceAlong(pos, _route.Count - 1);

    private static float StoppingSpeed(float distance) => MathF.Sqrt(2f * Deceleration * MathF.Max(0f, distance));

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

    /// <summary>The speed that still stops short of a car (or anything that moves) in the lane ahead, seen by a box swept forward.</summary>
    private float GapAhead()
    {
        var t = Transform;
        float reach = 4f + MathF.Abs(_car!.ForwardSpeed) * 1.8f;
        var origin = t.Position + t.Forward * (_halfLength + 0.3f);
        if (!Runtime.Physics.Queries.BoxCast(origin, new Vector3(0.9f, 0.35f, 0.2f), t.Rotation, t.Forward, reach, _body, out var hit)) return float.MaxValue;
        if (hit.Collider.AttachedRigidbody is null) return float.MaxValue;
        return StoppingSpeed(hit.Distance - SafeGap);
    }

    /// <summary>
    /// Asks for the next junction on the route as the car nears it; while another car holds it, the speed
    /// that stops at its edge. The junction is let go once the car is through.
    /// </summary>
    private float JunctionLimit(Vector3 pos)
    {
        var roads = Roads;
        if (roads is null) return float.MaxValue;
        if (_held >= 0 && (!_routeNodes.Contains(_held) || PassedHeld(pos))) ReleaseHold();
        for (int i = _segment + 1; i < _routeNodes.Count; i++)
        {
            int node = _routeNodes[i];
            if (node < 0 || !roads.IsJunction(node)) continue;
            float distance = DistanceAlong(pos, i);
            if (distance > HoldDistance) return float.MaxValue;
            // Asking again renews the hold, so it lasts while the car is on its way through.
            if (!Occupied(roads.NodePosition(node)) && roads.TryHold(node, this, Runtime.Time.Time))
            {
                if (node != _held) ReleaseHold();
                _held = node;
                return float.MaxValue;
            }
            return StoppingSpeed(distance - StopLine);
        }
        return float.MaxValue;
    }

    /// <summary>The car given way to stands in the junction there.</summary>
    private bool Occupied(Vector3 junction)
    {
        if (GiveWayTo is null || GiveWayTo.Entity.IsDestroyed) return false;
        var d = GiveWayTo.Position - junction;
        return MathF.Abs(d.X) < StopLine && MathF.Abs(d.Z) < StopLine && MathF.Abs(d.Y) < 3f;
    }

    /// <summary>Slow enough, near the car given way to, to stop short of it whatever it does.</summary>
    private float CautionNear(Vector3 pos)
    {
        if (GiveWayTo is null || GiveWayTo.Entity.IsDestroyed) return float.MaxValue;
        var local = Transform.InverseTransformDirection(GiveWayTo.Position - pos);
        if (local.Z < 0 || MathF.Abs(local.X) > 6f) return float.MaxValue;
        return MathF.Max(StoppingSpeed(local.Z - StopRadius - 2f), 2.5f);
    }

    /// <summary>
    /// The car given way to is near enough for its way out to matter (never during a drive-to); its car and
    /// body size are looked up when it changes.
    /// </summary>
    private bool NearOther(Vector3 pos)
    {
        var other = GiveWayTo;
        if (other is null || other.Entity.IsDestroyed || _driveTo) return false;
        if (Flat(other.Position - pos).LengthSquared() > NearOtherDistance * NearOtherDistance) return false;
        if (other != _otherSeen)
        {
            _otherSeen = other;
            _otherCar = other.Entity.GetComponent<CarController>();
            var box = other.Entity.GetComponent<BoxCollider>();
            _otherHalf = box is null ? new Vector2(0.9f, 2.3f) : new Vector2(box.Size.X, box.Size.Z) * 0.5f;
        }
        return true;
    }

    /// <summary>
    /// On its own way near the car given way to: out of that car's way out if it stands in it, and stopped
    /// short of it rather than driving into it. True when the inputs are set.
    /// </summary>
    private bool KeepOutOfTheWay(CarController car, Vector3 pos, float speed, float dt)
    {
        var other = GiveWayTo!;
        if (InWayOut(other, pos))
        {
            GetOutOfTheWay(car, pos, other);
            return true;
        }
        if (speed <= -0.1f || !InWayOut(other, pos + Transform.Forward * (MathF.Max(speed, 0f) * 0.6f + 1.5f))) return false;
        SetInputs(car, 0, 0, 1);
        WatchForJam(car, pos, speed, dt);
        return true;
    }

    /// <summary>
    /// Drawing up to the car given way to: stands a car length clear of it all round, backs off when it comes
    /// nearer, and gets out of its way out (the path ahead of it as it steers, or behind it as it reverses).
    /// True when the inputs are set; otherwise the car drives on towards it no faster than <paramref name="limit"/>.
    /// </summary>
    private bool DrawUp(CarController car, Vector3 pos, float speed, out float limit)
    {
        limit = float.MaxValue;
        var other = GiveWayTo!;
        _backingFor = 0;
        _blockedFor = 0;
        float gap = GapTo(other, pos);
        if (InWayOut(other, pos))
        {
            GetOutOfTheWay(car, pos, other);
            return true;
        }
        if (gap < DrawUpGap * 0.6f && ClearBehind())
        {
            SetInputs(car, -0.5f, 0, 0);
            return true;
        }
        // Stop at the gap, or short of the way out when the way there crosses it.
        var ahead = pos + Transform.Forward * (MathF.Max(speed, 0f) * 0.6f + 1.5f);
        if (gap <= DrawUpGap || (speed > -0.1f && InWayOut(other, ahead)))
        {
            SetInputs(car, 0, 0, 1);
            Arrived = MathF.Abs(speed) < 0.3f;
            return true;
        }
        limit = MathF.Max(StoppingSpeed(gap - DrawUpGap), 1f);
        return false;
    }

    /// <summary>Body-to-body distance to the other car, measured along the line between the two centres.</summary>
    private float GapTo(Transform other, Vector3 pos)
    {
        var line = Flat(other.Position - pos);
        float distance = line.Length();
        if (distance < 1e-3f) return 0;
        var u = line / distance;
        var t = Transform;
        float mine = MathF.Abs(Vector3.Dot(u, Flat(t.Right))) * _halfWidth + MathF.Abs(Vector3.Dot(u, Flat(t.Forward))) * _halfLength;
        float theirs = MathF.Abs(Vector3.Dot(u, Flat(other.Right))) * _otherHalf.X + MathF.Abs(Vector3.Dot(u, Flat(other.Forward))) * _otherHalf.Y;
        return distance - mine - theirs;
    }

    /// <summary>
    /// Whether this car, standing at <paramref name="at"/>, is in the other car's way out: the path its body
    /// sweeps over the next metres at its present lock, ahead of it, or behind it while it reverses.
    /// </summary>
    private bool InWayOut(Transform other, Vector3 at)
    {
        var car = _otherCar;
        float steer = car is null ? 0f : car.SteerAngle * MathUtil.Deg2Rad;
        bool reversing = car is not null && (car.ForwardSpeed < -0.3f || car.Throttle < 0f);
        float reach = _otherHalf.X + WayOutMargin;
        var rotation = Transform.Rotation;
        for (int pass = 0; pass < (reversing ? 2 : 1); pass++)
        {
            float sign = pass == 0 ? 1f : -1f;
            var p = Flat(other.Position);
            var fwd = Vector3.Normalize(Flat(other.Forward));
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            // From the bumper on, a metre at a time, turning as the wheels are turned.
            p += fwd * (_otherHalf.Y * sign);
            for (float s = 0; s <= WayOutLength; s += 1f)
            {
                if (DistanceToBody(at, rotation, p) < reach) return true;
                yaw += sign * MathF.Tan(steer) / WheelBase;
                p += new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * sign;
            }
        }
        return false;
    }

    /// <summary>Flat distance from a point to this car's body, were it standing at <paramref name="at"/>.</summary>
    private float DistanceToBody(Vector3 at, Quaternion rotation, Vector3 point)
    {
        var local = Vector3.Transform(Flat(point - at), Quaternion.Inverse(rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - _halfWidth, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - _halfLength, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Backs out of the other car's way, or, with something behind, drives on out of it, turning away.</summary>
    private void GetOutOfTheWay(CarController car, Vector3 pos, Transform other)
    {
        var local = Transform.InverseTransformDirection(other.Position - pos);
        if (ClearBehind() && (local.Z > 0 || !ClearAheadOf(local)))
        {
            SetInputs(car, -1f, 0, 0);
            return;
        }
        if (ClearAheadOf(local))
        {
            SetInputs(car, 0.5f, local.X > 0 ? -1f : 1f, 0);
            return;
        }
        SetInputs(car, 0, 0, 1);
    }

    /// <summary>The other car (at <paramref name="local"/>, in this car's frame) is not in front of this one.</summary>
    private bool ClearAheadOf(Vector3 local) => local.Z < 0 || MathF.Abs(local.X) > _halfWidth + _otherHalf.X + 0.5f;

    private bool PassedHeld(Vector3 pos)
    {
        int index = _routeNodes.IndexOf(_held);
        return index <= _segment && Flat(Roads!.NodePosition(_held) - pos).Length() > StopLine - 1f;
    }

    private void ReleaseHold()
    {
        if (_held >= 0) Roads?.ReleaseHold(_held, this);
        _held = -1;
    }

    /// <summary>Nothing that moves stands right behind the car.</summary>
    private bool ClearBehind()
    {
        var t = Transform;
        var origin = t.Position - t.Forward * (_halfLength + 0.3f);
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

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Closest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-6f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }
}
