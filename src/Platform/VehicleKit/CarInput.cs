using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;

namespace CityCab.Platform.VehicleKit;

/// <summary>
/// Feeds the player's car from the player's bound keys, a gamepad and the on-screen controls while the car
/// <see cref="CarController.HasControl"/>. Keyboard and gamepad always work; the on-screen mode follows
/// <see cref="SteeringSettings"/>.
/// </summary>
public sealed class CarInput : Component
{
    /// <summary>Seconds the wheels take from straight to full lock; no input turns them faster.</summary>
    public float SteerInTime { get; set; } = 0.2f;
    /// <summary>Seconds from full lock back to straight: letting go recentres quicker than steering turns in.</summary>
    public float RecentreTime { get; set; } = 0.08f;
    /// <summary>Fraction of half the window width that the pointer must move from the centre for full tilt steering.</summary>
    public float TiltRange { get; set; } = 0.6f;
    private const float StickDeadZone = 0.12f;
    /// <summary>Below this speed (m/s) the back pedal reverses instead of braking.</summary>
    private const float ReverseSpeed = 1.0f;

    private CarController? _car;
    private MobileControls _controls = null!;
    private SteeringSettings _steering = null!;
    private float _steer;
    /// <summary>The keys or on-screen buttons steer this frame (the player's key-steering setting speeds them up or down).</summary>
    private bool _fromKeys;

    protected override void OnCreate()
    {
        _car = Entity.GetComponent<CarController>();
        _controls = MobileControls.For(Runtime);
        _steering = SteeringSettings.For(Runtime);
    }

    protected override void OnFrame()
    {
        var car = _car;
        if (car is null || !car.HasControl) return;
        var input = Runtime.Input;

        if (input.Pressed(InputAction.ResetCar)) car.ResetToRoad();

        float gas = 0, back = 0;
        if (input.Held(InputAction.Throttle) || _controls.GasHeld) gas = 1;
        if (input.Held(InputAction.BrakeReverse) || _controls.BrakeHeld) back = 1;
        gas = MathF.Max(gas, input.Axis(GamepadAxis.RightTrigger));
        back = MathF.Max(back, input.Axis(GamepadAxis.LeftTrigger));

        float speed = car.ForwardSpeed;
        float throttle = 0, brake = 0;
        if (back > 0 && speed > ReverseSpeed) brake = back;
        else if (back > 0 && gas <= 0) throttle = -back;
        if (gas > 0 && speed < -ReverseSpeed) brake = MathF.Max(brake, gas);
        else if (gas > 0) throttle = gas;
        car.Throttle = throttle;
        car.Brake = brake;
        car.Handbrake = input.Held(InputAction.Handbrake);
        car.Steer = _steer = Ramp(_steer, Math.Clamp(SteerInput(input), -1f, 1f), Runtime.Time.DeltaTime);
    }

    /// <summary>Moves the wheels towards the wanted lock: steadily away from straight, quicker back towards it.</summary>
    private float Ramp(float current, float wanted, float dt)
    {
        // Letting go, or steering the other way, first brings the wheels back to straight.
        if (current != 0 && MathF.Sign(wanted) != MathF.Sign(current)) return MathUtil.MoveTowards(current, 0, dt / RecentreTime);
        float time = MathF.Abs(wanted) > MathF.Abs(current) ? SteerInTime / (_fromKeys ? Runtime.Settings.KeySteering : 1f) : RecentreTime;
        return MathUtil.MoveTowards(current, wanted, dt / time);
    }

    private float SteerInput(InputState input)
    {
        float target = 0;
        if (input.Held(InputAction.SteerLeft)) target -= 1;
        if (input.Held(InputAction.SteerRight)) target += 1;
        bool onScreen = !_steering.SteeringWheel && !_steering.Tilt;
        if (onScreen && _controls.LeftHeld) target -= 1;
        if (onScreen && _controls.RightHeld) target += 1;
        target = Math.Clamp(target, -1f, 1f);

        float analog = input.Axis(GamepadAxis.LeftX);
        if (MathF.Abs(analog) < StickDeadZone) analog = 0;
        if (_steering.SteeringWheel) analog = Stronger(analog, _controls.WheelValue);
        else if (_steering.Tilt) analog = Stronger(analog, TiltFromPointer(input));
        _fromKeys = target != 0 && MathF.Abs(target) >= MathF.Abs(analog);
        return Stronger(target, analog);
    }

    private float TiltFromPointer(InputState input)
    {
        float half = input.ScreenWidth * 0.5f;
        float offset = (input.PointerPosition.X - half) / (half * TiltRange);
        return MathF.Abs(offset) < StickDeadZone ? 0 : Math.Clamp(offset, -1f, 1f);
    }

    private static float Stronger(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
