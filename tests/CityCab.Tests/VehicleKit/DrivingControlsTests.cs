/*
 * Drives a car's controls through simulated keys, stick, pointer and on-screen widgets, and checks
 * the steering, throttle, brake and handbrake values that reach the CarController. The constructor
 * builds one car with a CarInput, a gas button and a steering wheel on a canvas, and gives the
 * player control. Tests then set input state, step the world, and read the controller or the
 * shared MobileControls. Steering moves towards its target over several frames, so the number of
 * frames stepped is part of what is being checked.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the constructor
/// resets state shared by the whole process.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DrivingControlsTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarController _car = null!;
    private HoldButton _gas = null!;
    private SteeringWheelControl _wheel = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with a fresh car and
    /// world. The statics are reset before loading so that the new world does not start from values
    /// left by an earlier test.
    /// </summary>
    public DrivingControlsTests()
    {
        GameStatics.ResetAll();
        _world.Load(rt =>
        {
            var rig = CarFactory.Build(rt, 2, "Player_Car", withPhysics: false);
            rig.Root.AddComponent<CarInput>();
            _car = rig.Controller;
            var canvas = new Entity(rt, "Controls");
            canvas.AddComponent<UiCanvas>();
            var gas = new Entity(rt, "Gas", canvas);
            gas.Transform.LocalPosition = new Vector3(3.5f, -1.5f, 0);
            _gas = gas.AddComponent<HoldButton>();
            _gas.Action = HoldAction.Gas;
            var wheel = new Entity(rt, "Wheel", canvas);
            wheel.Transform.LocalPosition = new Vector3(-3f, -1.2f, 0);
            _wheel = wheel.AddComponent<SteeringWheelControl>();
        });
        _car.HasControl = true;
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    private InputState Input => _world.Runtime.Input;
    private SteeringSettings Steering => SteeringSettings.For(_world.Runtime);
    private MobileControls Controls => MobileControls.For(_world.Runtime);

    /// <summary>
    /// The rows feed conflicting inputs to show which one wins. With both modes off the held
    /// buttons steer and a wheel value of 0.8 is ignored; in wheel mode the value 0.5 wins over a
    /// held left button; in tilt mode both are ignored.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, true, false, -1f)]
    [InlineData(false, false, 0.8f, false, true, 1f)]
    [InlineData(true, false, 0.5f, true, false, 0.5f)]
    [InlineData(true, false, -0.7f, false, true, -0.7f)]
    [InlineData(false, true, 0.4f, true, true, 0f)]
    public void On_screen_steering_follows_the_chosen_mode(bool wheelMode, bool tiltMode, float wheelValue, bool leftHeld, bool rightHeld, float expected)
    {
        Steering.SteeringWheel = wheelMode;
        Steering.Tilt = tiltMode;
        Controls.WheelValue = wheelValue;
        Controls.LeftHeld = leftHeld;
        Controls.RightHeld = rightHeld;
        // The pointer sits at the centre of the screen, which is zero for tilt, hence the expected
        // 0 in the last row.
        Input.SetPointerPosition(new Vector2(Input.ScreenWidth / 2f, 300));

        // A second is well beyond the 0.2 seconds that a full turn-in takes, so the value read is
        // the settled one.
        _world.Seconds(1f);

        Assert.Equal(expected, _car.Steer, 2);
    }

    /// <summary>
    /// Full lock comes before the screen's edge: a pointer at 0.2 of the width, 0.3 left of centre,
    /// already gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.2f, -1f)]
    public void Tilt_steers_by_the_pointer_offset_from_the_centre(float pointerFraction, float expected)
    {
        Steering.Tilt = true;
        Input.SetPointerPosition(new Vector2(Input.ScreenWidth * pointerFraction, 300));

        _world.Seconds(0.5f);

        Assert.Equal(expected, _car.Steer, 2);
    }

    [Fact]
    public void A_key_turns_the_wheels_in_over_a_fifth_of_a_second_and_letting_go_recentres_faster()
    {
        Input.SetKey(Key.D, true);
        // Turning in runs at 5 units per second, so 0.1 seconds gives 0.5 and 0.2 seconds gives
        // full lock.
        _world.Seconds(0.1f);
        Assert.Equal(0.5f, _car.Steer, 1);
        _world.Seconds(0.1f);
        Assert.Equal(1f, _car.Steer, 2);

        Input.SetKey(Key.D, false);
        // Three frames are 0.05 seconds. Dropping from 1 to about 0.4 in that time is more than
        // twice the turn-in rate.
        _world.Frames(3);
        Assert.InRange(_car.Steer, 0.3f, 0.45f);
        _world.Frames(2);
        // Compared without a tolerance: recentring must stop on zero exactly and not step past it.
        Assert.Equal(0f, _car.Steer);
    }

    [Fact]
    public void The_key_steering_setting_speeds_up_the_keys_but_not_the_stick()
    {
        // A setting of 2 doubles the key rate, so 0.1 seconds now reaches full lock instead of
        // half.
        _world.Runtime.Settings.KeySteering = 2f;
        Input.SetKey(Key.D, true);
        _world.Seconds(0.1f);
        Assert.Equal(1f, _car.Steer, 2);

        Input.SetKey(Key.D, false);
        // Lets the steering return to zero, so that the stick's movement is measured from the
        // centre.
        _world.Seconds(0.2f);
        Input.SetAxis(GamepadAxis.LeftX, -1f);
        _world.Seconds(0.1f);
        // The stick still covers only half the range in 0.1 seconds, the rate keys have without
        // the setting.
        Assert.Equal(-0.5f, _car.Steer, 1);
    }

    [Theory]
    [InlineData(Key.A, 0f)]
    [InlineData(Key.None, 1f)]
    public void No_input_jumps_to_full_lock_in_one_frame(Key key, float stick)
    {
        if (key != Key.None) Input.SetKey(key, true);
        Input.SetAxis(GamepadAxis.LeftX, stick);

        _world.Frames(1);

        // One frame at 5 units per second is about 0.083. The lower bound proves that the input
        // arrived at all, and the absolute value lets left and right share the check.
        Assert.InRange(MathF.Abs(_car.Steer), 0.01f, 0.1f);
    }

    [Fact]
    public void Steering_the_other_way_comes_back_through_straight_at_the_recentring_rate()
    {
        Input.SetKey(Key.A, true);
        _world.Seconds(0.5f);
        Input.SetKey(Key.A, false);
        Input.SetKey(Key.D, true);

        // Five frames bring -1 back to 0, at least 0.2 per frame. At the turn-in rate of about
        // 0.083 the wheels would still be near -0.58. Past the centre the slower rate applies
        // again, so full right lock takes another 0.2 seconds.
        _world.Frames(5);
        Assert.Equal(0f, _car.Steer, 2);
        _world.Seconds(0.2f);
        Assert.Equal(1f, _car.Steer, 2);
    }


    [Fact]
    public void Keys_and_stick_steer_in_every_mode()
    {
        // Wheel mode is on but the on-screen wheel is never touched, so its idle zero must not
        // override the key or the stick.
        Steering.SteeringWheel = true;
        Input.SetKey(Key.D, true);
        _world.Seconds(1f);
        Assert.Equal(1f, _car.Steer, 2);

        Input.SetKey(Key.D, false);
        Input.SetAxis(GamepadAxis.LeftX, -0.6f);
        _world.Seconds(1f);
        Assert.Equal(-0.6f, _car.Steer, 2);
    }

    [Fact]
    public void Standing_still_the_back_pedal_reverses_and_the_gas_drives()
    {
        Input.SetKey(Key.S, true);
        _world.Frames(1);
        // Unlike steering, the pedals reach their value within a single frame. Reverse is negative
        // throttle, not brake.
        Assert.Equal(-1f, _car.Throttle);
        Assert.Equal(0f, _car.Brake);

        Input.SetKey(Key.S, false);
        Input.SetAxis(GamepadAxis.RightTrigger, 0.5f);
        Input.SetKey(Key.Space, true);
        _world.Frames(1);
        Assert.Equal(0.5f, _car.Throttle);
        Assert.True(_car.Handbrake);
    }

    [Fact]
    public void Without_control_the_inputs_are_left_alone()
    {
        _car.HasControl = false;
        Input.SetKey(Key.W, true);

        _world.Frames(2);

        Assert.Equal(0f, _car.Throttle);
    }

    [Fact]
    public void A_hold_button_is_held_only_while_the_pointer_is_down_on_it()
    {
        // The same canvas point where the constructor put the gas button, converted to screen
        // pixels because the pointer works in those.
        var onGas = _world.Runtime.Ui.UiToScreen(new Vector2(3.5f, -1.5f));
        Input.SetPointer(onGas, true);
        _world.Frames(1);
        Assert.True(Controls.GasHeld);
        // The throttle is read one frame after the button reports being held, so the test does not
        // depend on which of the two components updates first.
        _world.Frames(1);
        Assert.Equal(1f, _car.Throttle);

        // Sliding off and letting go elsewhere still lets go of the pedal.
        Input.SetPointer(new Vector2(10, 10), true);
        _world.Frames(1);
        Input.SetPointer(new Vector2(10, 10), false);
        _world.Frames(1);
        Assert.False(Controls.GasHeld);
    }

    [Fact]
    public void The_steering_wheel_turns_with_a_drag_and_springs_back()
    {
        var ui = _world.Runtime.Ui;
        var centre = new Vector2(-3f, -1.2f);
        // Grab the top of the wheel and drag it clockwise, round to its right side.
        Input.SetPointer(ui.UiToScreen(centre + new Vector2(0, 0.4f)), true);
        _world.Frames(1);
        // The grab was at 90 degrees, so the nine steps from 80 down to 0 add up to a 90 degree
        // clockwise turn, which counts as half of the steering range.
        for (int deg = 80; deg >= 0; deg -= 10)
        {
            float a = deg * MathUtil.Deg2Rad;
            Input.SetPointer(ui.UiToScreen(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.4f), true);
            _world.Frames(1);
        }
        Assert.Equal(90f, _wheel.Angle, 0);
        Assert.Equal(0.5f, Controls.WheelValue, 2);

        Input.SetPointer(Input.PointerPosition, false);
        _world.Seconds(0.5f);

        Assert.Equal(0f, _wheel.Angle);
        Assert.Equal(0f, Controls.WheelValue);
    }

    [Fact]
    public void Backspace_puts_the_car_back_upright()
    {
        // The car is rolled almost onto its roof. Righting it lifts it by one unit, from 5 to 6,
        // keeps X and Z, removes the roll and leaves the heading of 45 degrees as it was.
        _car.Transform.Position = new Vector3(3, 5, 7);
        _car.Transform.EulerAngles = new Vector3(0, 45, 170);
        Input.SetKey(Key.Backspace, true);

        _world.Frames(1);

        Assert.True(Vector3.Distance(new Vector3(3, 6, 7), _car.Transform.Position) < 1e-3f);
        Assert.True(_car.Transform.Up.Y > 0.999f);
        Assert.Equal(45f, _car.Transform.EulerAngles.Y, 1);
    }
}
