using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Tweens;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game;

/// <summary>
/// The scripts' <c>drive-to NAME novice</c>: drives the player's car to the named place as a new player does,
/// pressing only W, A, S, D and Space through the same input as the keyboard. It steers at the next chevron
/// of the route on the road, sees it 0.3 s late and aims up to 10° off (drawn from the run's seeded
/// generator, so a seeded run repeats), holds full throttle on straights and brakes only inside 15 m of a
/// turn or of the place itself. Turning at walking pace with a wall under the nose, it backs round; stood
/// still against something with the throttle held for 2 s, it counts as trapped and backs out with the
/// wheels turned the other way, as a player would.
/// </summary>
public sealed class NoviceDriver(Runtime runtime, string name) : IScriptStep
{
    public const float ReactionSeconds = 0.3f;
    public const float AimErrorDegrees = 10f;
    /// <summary>How often the aim error changes: a new look at the road.</summary>
    public const float AimErrorSeconds = 1f;
    public const float BrakeZone = 15f;
    public const float TrappedSeconds = 2f;
    public const float TimeoutSeconds = 240f;
    /// <summary>The car has arrived when it stands this near the place.</summary>
    public const float ArriveRadius = 3f;
    /// <summary>A chevron nearer than this is under the bonnet; the novice looks at the next one.</summary>
    private const float LookAhead = 8f;
    /// <summary>Within this distance the novice drives at the place itself, which it can see.</summary>
    private const float SeesPlace = 12f;
    /// <summary>A bend of the route sharper than this is a turn to brake for.</summary>
    private const float TurnDegrees = 35f;
    private const float TurnSpeed = 6.5f;
    private const float SteerDeadBand = 3f;
    private const float BackOutSeconds = 1.5f;
    /// <summary>Below this speed (m/s) the novice is manoeuvring and sees what is under the bonnet.</summary>
    private const float ManoeuvreSpeed = 3f;
    private const float NoseRoom = 1f;

    private static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.Space];

    // What the novice saw, kept long enough to act on it a reaction later.
    private readonly Sight[] _seen = new Sight[64];
    private int _seenCount;
    private int _seenHead;

    private Entity? _car;
    private CarController? _controller;
    private Rigidbody? _body;
    private Entity? _target;
    private RouteGuide? _guide;
    private RouteRibbon? _ribbon;
    private NoviceStats? _stats;
    private bool _started;
    private double _clock;
    private float _aimError;
    private float _sinceAim = AimErrorSeconds;
    private float _stuckFor;
    private bool _countedTrap;
    private float _backingOut;
    private int _backOutSteer;
    private int _backOutThrottle;

    private readonly record struct Sight(double At, float Yaw, float TurnDistance, float GoalDistance, bool GoalBehind, bool WallUnderNose);

    public bool Advance(ScriptContext context)
    {
        if (!_started && !Start(context)) return true;
        var input = runtime.Input;
        float dt = context.DeltaSeconds;
        if (_clock >= TimeoutSeconds)
        {
            context.Error($"timed out after {TimeoutSeconds:0} s: the novice driver did not reach {name}");
            return Stop(input);
        }
        var game = GameManager.Instance;
        if (_car!.IsDestroyed || !_car.ActiveInHierarchy || !game.isInCar || game.win || game.gameover || game.timeover || _controller is not { HasControl: true })
        {
            // A won or failed level, or a door left open, ends the drive: the car is no longer the novice's to drive.
            return Stop(input);
        }
        _clock += dt;
        _stats!.Drove(dt);
        Look(dt);
        if (!Recall(out var sight)) return Hold(input, Key.Space);

        var car = _car.Transform;
        float speed = _controller!.ForwardSpeed;
        float toGoal = MathUtil.Flat(_target!.Transform.Position - car.Position).Length();
        if (toGoal <= ArriveRadius && MathF.Abs(speed) < 0.3f) return Stop(input);

        bool throttle, reverse = false, brake = false;
        int steer;
        if (_backingOut > 0)
        {
            _backingOut -= dt;
            steer = _backOutSteer;
            throttle = _backOutThrottle > 0;
            reverse = _backOutThrottle < 0;
        }
        else
        {
            var heading = new Vector3(MathF.Sin(sight.Yaw), 0, MathF.Cos(sight.Yaw));
            var local = car.InverseTransformDirection(heading);
            float bearing = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
            if (sight.GoalBehind && sight.GoalDistance < SeesPlace)
            {
                // Just past the place: back into it, the wheels turned towards it.
                reverse = speed < 1f;
                brake = !reverse;
                throttle = false;
                steer = -Side(bearing + 180f);
            }
            else if (sight.WallUnderNose && MathF.Abs(speed) < ManoeuvreSpeed && Side(bearing) != 0)
            {
                // Turning at walking pace with a kerb or a wall right under the nose: back round, the wheels the
                // other way, as a player turning in a street does.
                steer = Side(bearing);
                throttle = false;
                StartBackOut(steer, reversing: false);
            }
            else
            {
                steer = Side(bearing);
                float allowed = float.MaxValue;
                if (sight.TurnDistance < BrakeZone || MathF.Abs(bearing) > 60f) allowed = TurnSpeed;
                if (sight.GoalDistance < BrakeZone) allowed = MathF.Min(allowed, MathF.Max(1.5f, MathF.Sqrt(8f * MathF.Max(0, sight.GoalDistance - ArriveRadius * 0.5f))));
                if (toGoal <= ArriveRadius) allowed = 0;
                brake = speed > allowed + 0.5f;
                throttle = !brake && speed < allowed - 0.5f;
            }
        }
        Watch(speed, throttle || reverse, reverse, steer, dt);
        input.SetKey(Key.W, throttle);
        input.SetKey(Key.S, reverse || (brake && speed > 1f));
        input.SetKey(Key.Space, brake && speed <= 1f);
        input.SetKey(Key.A, steer < 0);
        input.SetKey(Key.D, steer > 0);
        return false;
    }

    private bool Start(ScriptContext context)
    {
        _started = true;
        _car = runtime.Find(ObjectNames.PlayerCar);
        _controller = _car?.GetComponent<CarController>();
        _body = _car?.GetComponent<Rigidbody>();
        _target = _car is null ? null : ScriptTarget.Find(runtime, name, _car.Transform.Position);
        if (_car is null || _controller is null || _target is null)
        {
            context.Error($"drive-to {name} novice: no active object '{name}'{(_car is null ? " and no Player_Car" : "")}");
            return false;
        }
        if (!GameManager.Instance.isInCar)
        {
            context.Error($"drive-to {name} novice: the player is not in the car");
            return false;
        }
        var parts = GameplayScene.PartsIn(runtime);
        _guide = parts?.Controller.GetComponent<RouteGuide>();
        _ribbon = runtime.Find("RouteRibbon")?.GetComponent<RouteRibbon>();
        _stats = NoviceStats.For(runtime);
        _stats.Begin(runtime);
        return true;
    }

    /// <summary>Takes in the road: where the next chevron lies, how far the next turn and the place are.</summary>
    private void Look(float dt)
    {
        _sinceAim += dt;
        if (_sinceAim >= AimErrorSeconds)
        {
            _sinceAim = 0;
            _aimError = ((float)runtime.Random.NextDouble() * 2f - 1f) * AimErrorDegrees * MathUtil.Deg2Rad;
        }
        var pos = _car!.Transform.Position;
        var goal = _target!.Transform.Position;
        var toGoal = MathUtil.Flat(goal - pos);
        float goalDistance = toGoal.Length();
        var aim = goalDistance < SeesPlace ? goal : NextChevron(pos) ?? goal;
        var to = MathUtil.Flat(aim - pos);
        float yaw = MathF.Atan2(to.X, to.Z) + _aimError;
        bool behind = Vector3.Dot(toGoal, _car.Transform.Forward) < 0;
        bool wall = MathF.Abs(_controller!.ForwardSpeed) < ManoeuvreSpeed && WallUnderNose();
        var sight = new Sight(_clock, yaw, TurnAhead(), goalDistance, behind, wall);
        _seen[_seenHead] = sight;
        _seenHead = (_seenHead + 1) % _seen.Length;
        if (_seenCount < _seen.Length) _seenCount++;
    }

    /// <summary>The latest sight at least a reaction old; false in the first moments of the drive.</summary>
    private bool Recall(out Sight sight)
    {
        for (int k = 1; k <= _seenCount; k++)
        {
            var s = _seen[(_seenHead - k + _seen.Length) % _seen.Length];
            if (s.At <= _clock - ReactionSeconds + 1e-4)
            {
                sight = s;
                return true;
            }
        }
        sight = default;
        return false;
    }

    private Vector3? NextChevron(Vector3 pos)
    {
        var ribbon = _ribbon;
        if (ribbon is null || ribbon.Shown == 0 || _guide?.Goal != _target) return null;
        for (int i = 0; i < ribbon.Shown; i++)
        {
            var at = ribbon.ChevronAt(i);
            if (MathUtil.Flat(at - pos).Length() >= LookAhead) return at;
        }
        return ribbon.ChevronAt(ribbon.Shown - 1);
    }

    /// <summary>Metres along the shown route to its next sharp bend; infinity when none is left.</summary>
    private float TurnAhead()
    {
        var guide = _guide;
        if (guide is null || guide.Goal != _target || guide.Points.Count < 3) return float.PositiveInfinity;
        var points = guide.Points;
        var at = guide.OnRoute;
        float along = 0;
        float cos = MathF.Cos(TurnDegrees * MathUtil.Deg2Rad);
        for (int i = guide.Segment + 1; i < points.Count - 1; i++)
        {
            along += MathUtil.Flat(points[i] - at).Length();
            at = points[i];
            var a = MathUtil.Flat(points[i] - points[i - 1]);
            var b = MathUtil.Flat(points[i + 1] - points[i]);
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            if (Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < cos) return along;
            if (along > BrakeZone * 3) break;
        }
        return float.PositiveInfinity;
    }

    /// <summary>Counts the car trapped when it stands with the throttle held, and backs it out.</summary>
    private void Watch(float speed, bool pushing, bool reversing, int steer, float dt)
    {
        if (!pushing || MathF.Abs(speed) > 0.5f)
        {
            _stuckFor = 0;
            if (MathF.Abs(speed) > 2f) _countedTrap = false;
            return;
        }
        _stuckFor += dt;
        if (_stuckFor < TrappedSeconds) return;
        _stuckFor = 0;
        if (!_countedTrap)
        {
            _stats!.Trapped();
            var at = _car!.Transform.Position;
            runtime.Log.Info($"novice driver trapped at ({at.X:0.#}, {at.Z:0.#}) on the way to {name}");
        }
        _countedTrap = true;
        StartBackOut(steer, reversing);
    }

    /// <summary>Out the way it came, the wheels turned the other way, so the nose swings clear.</summary>
    private void StartBackOut(int steer, bool reversing)
    {
        _backingOut = BackOutSeconds;
        _backOutThrottle = reversing ? 1 : -1;
        _backOutSteer = steer == 0 ? (runtime.Random.Next(2) == 0 ? -1 : 1) : -steer;
    }

    /// <summary>Something built (a kerb, a wall, a post) stands within a metre of the front bumper.</summary>
    private bool WallUnderNose()
    {
        var t = _car!.Transform;
        var box = _car.GetComponent<BoxCollider>();
        float half = box is null ? 2.3f : box.Size.Z * 0.5f;
        var origin = t.Position + t.Forward * (half - 0.2f);
        return runtime.Physics.Queries.BoxCast(origin, new Vector3(0.9f, 0.3f, 0.1f), t.Rotation, t.Forward, NoseRoom + 0.2f, _body, out var hit)
            && hit.Collider.AttachedRigidbody is null;
    }

    private static int Side(float bearing)
    {
        bearing = ((bearing + 180f) % 360f + 360f) % 360f - 180f;
        return bearing > SteerDeadBand ? 1 : bearing < -SteerDeadBand ? -1 : 0;
    }

    private static bool Hold(InputState input, Key key)
    {
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i], Keys[i] == key);
        return false;
    }

    private static bool Stop(InputState input)
    {
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i], false);
        return true;
    }
}
