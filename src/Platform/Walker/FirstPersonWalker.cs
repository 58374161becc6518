using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Platform.Walker;

/// <summary>
/// The player on foot: WASD to walk, Shift to run, mouse look while the pointer is locked (arrow keys turn too),
/// Space to jump, gravity. The body is kinematic and moved by box casts against the city, so it never sinks
/// into the ground or passes walls, and it steps up kerbs. While its collider is off or it hangs under another
/// object (seated in the car) it does nothing at all.
/// </summary>
public sealed class FirstPersonWalker : Component
{
    /// <summary>Height of the walker's origin above its feet.</summary>
    public const float FootOffset = 0.84f;
    public const float Height = 1.8f;
    public const float EyeHeight = 1.7f;
    public const float Radius = 0.3f;
    /// <summary>Highest ledge (a kerb) walked onto without a jump.</summary>
    public const float StepHeight = 0.3f;
    private const float Skin = 0.02f;
    private const float MaxFallSpeed = 50f;

    public float WalkSpeed { get; set; } = 4f;
    public float RunSpeed { get; set; } = 8f;
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float LookSensitivity { get; set; } = 0.15f;
    /// <summary>Degrees per second of turn with the arrow keys.</summary>
    public float TurnSpeed { get; set; } = 120f;
    public float JumpSpeed { get; set; } = 4.5f;
    public float Gravity { get; set; } = 20f;

    private BoxCollider? _collider;
    private Rigidbody? _body;
    private float _verticalSpeed;
    private float _pitch;

    public bool IsGrounded { get; private set; }

    /// <summary>The look pitch in degrees (positive looks down), kept within ±85.</summary>
    public float Pitch => _pitch;

    /// <summary>Builds the walker: kinematic body, collider, tag "Human" and its camera as child 0.</summary>
    public static Entity Create(Runtime runtime, string name = "FPSController")
    {
        var root = new Entity(runtime, name) { Tag = Tags.Human };
        var camera = new Entity(runtime, "FirstPersonCamera", root);
        camera.Transform.LocalPosition = new Vector3(0, EyeHeight - FootOffset, 0);
        // Above the car camera, so the view is the walker's whenever its camera is shown.
        var eyes = camera.AddComponent<Camera>();
        eyes.Near = 0.1f;
        eyes.Depth = 1;
        AddKinematicBody(root);
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(Radius * 2, Height, Radius * 2);
        collider.Center = new Vector3(0, Height * 0.5f - FootOffset, 0);
        root.AddComponent<FirstPersonWalker>();
        var shade = root.AddComponent<GroundShadow>();
        shade.Size = new Vector2(0.8f, 0.8f);
        shade.Darkness = 0.45f;
        return root;
    }

    private static Rigidbody AddKinematicBody(Entity e)
    {
        var body = e.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 70f;
        return body;
    }

    protected override void OnCreate()
    {
        _collider = Entity.GetComponent<BoxCollider>();
        // Without a body of its own its collider would be static scenery that its own casts run into.
        _body = Entity.GetComponent<Rigidbody>() ?? AddKinematicBody(Entity);
    }

    protected override void OnFrame()
    {
        if (_collider is null || !_collider.Enabled || Entity.Parent is not null)
        {
            // Seated: the car carries it; falling speed must not survive the ride.
            _verticalSpeed = 0;
            IsGrounded = false;
            return;
        }
        float dt = Runtime.Time.DeltaTime;
        if (dt <= 0) return;
        var input = Runtime.Input;
        float turn = Look(input, dt);
        var heading = Transform.Rotation;
        // Only a real turn (or a tilt to undo) rewrites the transform, so a player standing still leaves the body at rest.
        if (turn != 0 || Transform.Up.Y < 0.9999f)
        {
            heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (MathUtil.ToEuler(heading).Y + turn) * MathUtil.Deg2Rad);
            Transform.Rotation = heading;
        }

        var wish = new Vector2(Axis(input, InputAction.WalkRight, InputAction.WalkLeft), Axis(input, InputAction.WalkForward, InputAction.WalkBack));
        if (wish.LengthSquared() > 1) wish = Vector2.Normalize(wish);
        float speed = input.Held(InputAction.Run) ? RunSpeed : WalkSpeed;
        var move = (Vector3.Transform(Vector3.UnitX, heading) * wish.X + Vector3.Transform(Vector3.UnitZ, heading) * wish.Y) * (speed * dt);

        if (IsGrounded && input.Pressed(InputAction.Jump)) _verticalSpeed = JumpSpeed;
        _verticalSpeed = MathF.Max(_verticalSpeed - Gravity * dt, -MaxFallSpeed);

        var feet = Transform.Position - new Vector3(0, FootOffset, 0);
        feet = MoveHorizontally(feet, move);
        feet = MoveVertically(feet, _verticalSpeed * dt);
        var position = feet + new Vector3(0, FootOffset, 0);
        if (position != Transform.Position) Transform.Position = position;
    }

    private static float Axis(InputState input, InputAction plus, InputAction minus) => (input.Held(plus) ? 1f : 0f) - (input.Held(minus) ? 1f : 0f);

    /// <summary>Pitches the camera and gives the turn of this frame in degrees.</summary>
    private float Look(InputState input, float dt)
    {
        float turn = Axis(input, InputAction.TurnRight, InputAction.TurnLeft) * TurnSpeed * dt;
        float pitch = 0;
        if (input.PointerLocked)
        {
            turn += input.LookDelta.X * LookSensitivity;
            pitch = input.LookDelta.Y * LookSensitivity;
        }
        if (pitch != 0 && Entity.Transform.ChildCount > 0)
        {
            _pitch = Math.Clamp(_pitch + pitch, -85f, 85f);
            Entity.GetChild(0).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * MathUtil.Deg2Rad);
        }
        return turn;
    }

    /// <summary>Slides the part of the body above the step height along walls.</summary>
    private Vector3 MoveHorizontally(Vector3 feet, Vector3 move)
    {
        var half = new Vector3(Radius, (Height - StepHeight) * 0.5f, Radius);
        for (int i = 0; i < 3; i++)
        {
            float distance = move.Length();
            if (distance < 1e-5f) break;
            var dir = move / distance;
            var center = feet + new Vector3(0, StepHeight + half.Y, 0);
            if (!Runtime.Physics.Queries.BoxCast(center, half, Quaternion.Identity, dir, distance + Skin, _body, out var hit) || hit.Normal == Vector3.Zero)
            {
                feet += move;
                break;
            }
            float travel = MathF.Max(0, hit.Distance - Skin);
            feet += dir * travel;
            move -= dir * travel;
            var normal = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (normal.LengthSquared() < 1e-6f) break;
            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            move -= normal * Vector3.Dot(move, normal);
        }
        return feet;
    }

    /// <summary>Falls, lands, steps up onto ledges lower than the step height and stops under ceilings.</summary>
    private Vector3 MoveVertically(Vector3 feet, float rise)
    {
        var physics = Runtime.Physics.Queries;
        if (rise > 0)
        {
            var half = new Vector3(Radius, (Height - StepHeight) * 0.5f, Radius);
            var center = feet + new Vector3(0, StepHeight + half.Y, 0);
            if (physics.BoxCast(center, half, Quaternion.Identity, Vector3.UnitY, rise + Skin, _body, out var ceiling))
            {
                rise = MathF.Max(0, ceiling.Distance - Skin);
                _verticalSpeed = 0;
            }
            IsGrounded = false;
            return feet + new Vector3(0, rise, 0);
        }
        // A thin foot box starting at the step height looks for ground down to the fall of this frame.
        const float footHalf = 0.05f;
        var foot = new Vector3(Radius * 0.9f, footHalf, Radius * 0.9f);
        var start = feet + new Vector3(0, StepHeight + footHalf, 0);
        float reach = StepHeight - rise + (IsGrounded ? 0.1f : 0f);
        if (physics.BoxCast(start, foot, Quaternion.Identity, -Vector3.UnitY, reach, _body, out var ground))
        {
            // Something already in the foot box stands higher than a step: hold still rather than sink into it.
            float drop = ground.Normal == Vector3.Zero ? 0 : ground.Distance;
            IsGrounded = true;
            _verticalSpeed = 0;
            float lift = StepHeight - drop;
            return MathF.Abs(lift) < 1e-4f ? feet : new Vector3(feet.X, feet.Y + lift, feet.Z);
        }
        IsGrounded = false;
        return feet + new Vector3(0, rise, 0);
    }
}
