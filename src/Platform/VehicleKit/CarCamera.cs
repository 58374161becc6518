using System.Numerics;
using CityCab.Engine;

namespace CityCab.Platform.VehicleKit;

public enum CarCameraView { Chase, Wheel }

/// <summary>
/// Follows a target car from the chase view (the first view) or from low beside the front wheel. Sits on
/// the entity of the <see cref="Camera"/> it moves, and never lets a wall come between car and lens.
/// </summary>
public sealed class CarCamera : Component
{
    public float Distance { get; set; } = 6.5f;
    public float Height { get; set; } = 2.3f;
    /// <summary>How high above the car's origin the chase view looks.</summary>
    public float LookHeight { get; set; } = 1.0f;
    /// <summary>Larger follows more tightly (1/s).</summary>
    public float PositionDamping { get; set; } = 6f;
    public float HeadingDamping { get; set; } = 4f;
    /// <summary>Kept between the lens and whatever blocks the view.</summary>
    public float WallMargin { get; set; } = 0.3f;
    /// <summary>Wheel view seat, in the car's local space: left of the front wheel, near the road.</summary>
    public Vector3 WheelViewOffset { get; set; } = new(-1.55f, -0.25f, 0.1f);
    /// <summary>Key that cycles the views; <see cref="Key.None"/> when an on-screen button with that shortcut does it.</summary>
    public Key CycleKey { get; set; } = Key.C;

    private const int ViewCount = 2;
    private Transform? _target;
    private bool _snap = true;
    private Vector3 _heading = Vector3.UnitZ;

    public Transform? Target
    {
        get => _target;
        set
        {
            if (_target == value) return;
            _target = value;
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

    protected override void OnActivate() => _snap = true;

    protected override void OnFrame()
    {
        if (Runtime.Input.Pressed(CycleKey) || Runtime.Input.ButtonPressed(GamepadButton.North)) CycleView();
    }

    protected override void OnLateFrame()
    {
        var target = _target;
        if (target is null || target.Entity.IsDestroyed) return;
        if (View == CarCameraView.Wheel) FollowWheel(target);
        else FollowChase(target);
        _snap = false;
    }

    private void FollowWheel(Transform target)
    {
        Transform.Position = target.TransformPoint(WheelViewOffset);
        Transform.Rotation = target.Rotation;
    }

    private void FollowChase(Transform target)
    {
        float dt = Runtime.Time.DeltaTime;
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        // A car standing on its nose has no heading to follow: keep the last one.
        if (flat.LengthSquared() > 1e-4f) flat = Vector3.Normalize(flat);
        else flat = _heading;
        var heading = _snap ? flat : Vector3.Lerp(_heading, flat, 1f - MathF.Exp(-HeadingDamping * dt));
        // Lerping between opposite headings can pass through zero.
        _heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : flat;

        var look = target.Position + new Vector3(0, LookHeight, 0);
        var desired = target.Position - _heading * Distance + new Vector3(0, Height, 0);
        var pos = _snap ? desired : Vector3.Lerp(Transform.Position, desired, 1f - MathF.Exp(-PositionDamping * dt));
        Transform.Position = PullIn(look, pos);
        Transform.LookAt(look);
    }

    /// <summary>Moves the lens in front of the first wall between the car and where the lens wants to be.</summary>
    private Vector3 PullIn(Vector3 look, Vector3 wanted)
    {
        var ray = wanted - look;
        float length = ray.Length();
        if (length < 1e-3f) return wanted;
        var dir = ray / length;
        var carBody = _target?.Entity.GetComponent<Rigidbody>();
        if (!Runtime.Physics.Queries.Raycast(look, dir, length + WallMargin, carBody, out var hit)) return wanted;
        return look + dir * MathF.Max(hit.Distance - WallMargin, 0.5f);
    }
}
