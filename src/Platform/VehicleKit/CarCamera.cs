using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Platform.VehicleKit;

public enum CarCameraView { Chase, Wheel }

/// <summary>
/// Follows a target car from the chase view (the first view) or from the driver's seat (the wheel view, which
/// shows the car's <see cref="Cockpit"/> where it has one). The chase view rides a spring arm behind and above
/// the car: it keeps the car's position exactly, turns with the car as it turns and eases only what is left
/// (never more than <see cref="MaxHeadingLag"/> behind), looks ahead of the car, and a box swept from the car
/// to the lens pulls the lens in front of anything in between. Sits on the entity of the <see cref="Camera"/>
/// it moves.
/// </summary>
public sealed class CarCamera : Component
{
    /// <summary>Length of the arm behind the car, in metres.</summary>
    public float Distance { get; set; } = 6.5f;
    /// <summary>Height of the lens above the car's origin.</summary>
    public float Height { get; set; } = 2.6f;
    /// <summary>How high above the car's origin the chase view looks.</summary>
    public float LookHeight { get; set; } = 1.0f;
    /// <summary>How far ahead of the car the view looks when standing, and how much more per m/s of speed.</summary>
    public float LookAhead { get; set; } = 1.5f;
    public float LookAheadPerSpeed { get; set; } = 0.15f;
    public float MaxLookAhead { get; set; } = 4f;
    /// <summary>Larger turns the arm after the car more tightly (1/s).</summary>
    public float HeadingDamping { get; set; } = 5f;
    /// <summary>The arm never trails the car's heading by more than this, in degrees.</summary>
    public float MaxHeadingLag { get; set; } = 30f;
    public float HeightDamping { get; set; } = 8f;
    /// <summary>Half size of the box swept along the arm: room for the lens and its near plane.</summary>
    public float LensRadius { get; set; } = 0.4f;
    /// <summary>Metres per second at which a pulled-in arm grows back once the way is clear.</summary>
    public float ArmReturnSpeed { get; set; } = 4f;
    /// <summary>How quickly the arm takes up the car's rate of turn (1/s): a steady turn is followed without lag, a jolt is not.</summary>
    public float TurnRateDamping { get; set; } = 4f;
    /// <summary>Wheel view seat for a target without a car controller, in its local space.</summary>
    public Vector3 CloseViewOffset { get; set; } = new(0, 0.7f, 1.2f);
    /// <summary>Downward tilt of the wheel view, in degrees.</summary>
    public float CloseViewPitch { get; set; } = 5f;
    /// <summary>Near plane of the wheel view: the steering wheel is a forearm from the eye.</summary>
    public float CockpitNear { get; set; } = 0.05f;

    private const int ViewCount = 2;
    /// <summary>More than this many radians of heading between two frames is a car set down elsewhere, not a turn.</summary>
    private const float MaxTurnPerFrame = 0.5f;
    private Transform? _target;
    private CarController? _car;
    private Rigidbody? _body;
    private Cockpit? _cockpit;
    private Camera? _lens;
    private float _chaseNear;
    private bool _snap = true;
    private Vector3 _heading = Vector3.UnitZ;
    private Vector3 _lastCarHeading = Vector3.UnitZ;
    private float _turnRate;
    private float _height;
    private float _arm;

    public Transform? Target
    {
        get => _target;
        set
        {
            if (_target == value) return;
            _cockpit?.Show(false);
            _target = value;
            _car = value?.Entity.GetComponent<CarController>();
            _body = value?.Entity.GetComponent<Rigidbody>();
            _cockpit = value?.Entity.GetComponent<Cockpit>();
            _snap = true;
        }
    }

    public CarCameraView View { get; private set; }

    public void ResetToFirstView() => SetView(CarCameraView.Chase);
    public void SetWheelView() => SetView(CarCameraView.Wheel);
    public void CycleView() => SetView((CarCameraView)(((int)View + 1) % ViewCount));

    private void SetView(CarCameraView view)
    {
        View = view;
        _snap = true;
    }

    protected override void OnCreate()
    {
        _lens = Entity.GetComponent<Camera>();
        _chaseNear = _lens?.Near ?? 0.3f;
    }

    protected override void OnActivate() => _snap = true;

    // On foot the camera is switched off: the car shows its outside again.
    protected override void OnDeactivate() => _cockpit?.Show(false);

    protected override void OnFrame()
    {
        if (Runtime.Input.Pressed(InputAction.CameraView)) CycleView();
    }

    protected override void OnLateFrame()
    {
        var target = _target;
        if (target is null || target.Entity.IsDestroyed) return;
        bool wheel = View == CarCameraView.Wheel;
        _cockpit?.Show(wheel);
        if (_lens is not null) _lens.Near = wheel && _cockpit is not null ? CockpitNear : _chaseNear;
        if (wheel) FollowClose(target);
        else FollowChase(target);
        _snap = false;
    }

    private void FollowClose(Transform target)
    {
        Transform.Position = target.TransformPoint(_car?.DriverEye ?? CloseViewOffset);
        Transform.Rotation = target.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, CloseViewPitch * MathUtil.Deg2Rad);
    }

    private void FollowChase(Transform target)
    {
        float dt = Runtime.Time.DeltaTime;
        var carPos = target.Position;
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        // A car standing on its nose has no heading to follow: keep the last one.
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : _heading;

        if (_snap)
        {
            _heading = flat;
            _lastCarHeading = flat;
            _turnRate = 0;
            _height = carPos.Y;
            _arm = Distance;
        }
        else
        {
            // The car's rate of turn, smoothed: in a steady turn the arm turns at the same rate, so only a
            // sudden change of heading is eased, never the turn itself.
            float turned = SignedAngle(_lastCarHeading, flat);
            _lastCarHeading = flat;
            // A car set down somewhere else (a reset, the service station) jumps: that is no turn.
            if (MathF.Abs(turned) > MaxTurnPerFrame) _turnRate = 0;
            else if (dt > 0) _turnRate += (turned / dt - _turnRate) * (1f - MathF.Exp(-TurnRateDamping * dt));
            _heading = EaseHeading(TurnWith(_heading, flat, _turnRate * dt), flat, dt);
            _height += (carPos.Y - _height) * (1f - MathF.Exp(-HeightDamping * dt));
        }

        float speed = MathF.Abs(_car?.ForwardSpeed ?? 0f);
        var look = new Vector3(carPos.X, _height + LookHeight, carPos.Z) + flat * MathF.Min(LookAhead + speed * LookAheadPerSpeed, MaxLookAhead);
        var pivot = carPos + new Vector3(0, LookHeight, 0);
        var wanted = new Vector3(carPos.X, _height + Height, carPos.Z) - _heading * Distance;
        var arm = wanted - pivot;
        float length = arm.Length();
        var dir = length > 1e-3f ? arm / length : -_heading;
        float clear = ClearLength(pivot, dir, length);
        // In at once so the lens never enters a wall; out again smoothly once the way is clear.
        _arm = clear < _arm || _snap ? clear : MathF.Min(clear, _arm + ArmReturnSpeed * dt);
        Transform.Position = pivot + dir * _arm;
        Transform.LookAt(look);
    }

    private static float SignedAngle(Vector3 from, Vector3 to) => MathF.IEEERemainder(MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z), MathF.Tau);

    /// <summary>Turns the arm by <paramref name="step"/> towards the car's heading, never past it (so a turn that ends does not overshoot).</summary>
    private static Vector3 TurnWith(Vector3 heading, Vector3 car, float step)
    {
        float left = SignedAngle(heading, car);
        if (MathF.Sign(step) != MathF.Sign(left)) return heading;
        step = MathF.CopySign(MathF.Min(MathF.Abs(step), MathF.Abs(left)), left);
        float yaw = MathF.Atan2(heading.X, heading.Z) + step;
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    /// <summary>Turns the arm's heading after the car's, smoothly, but never more than <see cref="MaxHeadingLag"/> behind.</summary>
    private Vector3 EaseHeading(Vector3 current, Vector3 wanted, float dt)
    {
        float from = MathF.Atan2(current.X, current.Z), to = MathF.Atan2(wanted.X, wanted.Z);
        float diff = MathF.IEEERemainder(to - from, MathF.Tau);
        float eased = diff * (1f - MathF.Exp(-HeadingDamping * dt));
        float maxLag = MaxHeadingLag * MathUtil.Deg2Rad;
        if (MathF.Abs(diff - eased) > maxLag) eased = diff - MathF.CopySign(maxLag, diff);
        float yaw = from + eased;
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    /// <summary>How far the lens can go from the pivot along the arm before it would touch something.</summary>
    private float ClearLength(Vector3 pivot, Vector3 dir, float length)
    {
        var half = new Vector3(LensRadius);
        var physics = Runtime.Physics.Queries;
        if (!physics.BoxCast(pivot, half, Quaternion.Identity, dir, length, _body, out var hit)) return length;
        if (hit.Distance > 0) return hit.Distance;
        // The pivot's own box already touches something (a car pressed to a wall): fall back to a thin ray.
        return physics.Raycast(pivot, dir, length + LensRadius, _body, out var ray) ? MathF.Max(ray.Distance - LensRadius, 0f) : length;
    }
}
