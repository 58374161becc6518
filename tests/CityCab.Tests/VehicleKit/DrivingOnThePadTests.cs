/*
 * Each test calls Build first, which loads the pad, car and camera and lets the car settle, then
 * drives by setting keys and stepping frames. UpTo accelerates to a speed and Cruise holds it,
 * passing control to a callback after each frame so that a test can record the worst value seen
 * and not just the last. Headings are compared as yaw angles through Yaw and Between. The last
 * tests switch to the wheel view and read the cockpit's steering wheel and speedometer.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

/// <summary>
/// The real car on real physics on a wide flat pad, driven by holding keys, with the chase camera following
/// it: how the steering answers at town and at fast-road speeds, and how the camera keeps up.
/// </summary>
public sealed class DrivingOnThePadTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarRig _rig = null!;
    private CarCamera _cam = null!;

    public void Dispose() => _world.Dispose();

    private InputState Input => _world.Runtime.Input;
    private CarController Car => _rig.Controller;
    private Transform CarTransform => _rig.Root.Transform;

    /// <summary>
    /// Must run before anything else in a test, since the rig and camera that the other members use
    /// are set here.
    /// </summary>
    private void Build(int model)
    {
        _world.Load(rt =>
        {
            var pad = new Entity(rt, "Pad");
            // The box is one unit thick and centred at -0.5, which puts its top at height 0. Along
            // Z it reaches from -200 to 800, leaving most of its length ahead of the car.
            pad.Transform.Position = new Vector3(0, -0.5f, 300);
            pad.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            _rig = CarFactory.Build(rt, model, "Player_Car");
            // Starts a hair above its ride height, so the car does not begin sunk into the pad;
            // the half second at the end of Build lets it settle.
            _rig.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight + 0.01f, 0);
            _rig.Root.AddComponent<CarInput>();
            CarFactory.AddCockpit(_rig, model);
            var camera = new Entity(rt, "Camera");
            camera.AddComponent<Camera>();
            _cam = camera.AddComponent<CarCamera>();
        });
        _cam.Target = CarTransform;
        Car.HasControl = true;
        Car.StartEngine();
        _world.Seconds(0.5f);
    }

    /// <summary>Runs frames holding W whenever the car is below <paramref name="kmh"/>; <paramref name="each"/> looks at every frame.</summary>
    private void Cruise(float kmh, float seconds, Action? each = null)
    {
        // The frame count is cut down to a whole number; a duration of 1/60 runs exactly one
        // frame, which the right-angle test relies on.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // The speed is held by switching the gas fully on or off each frame, so it hovers
            // around the target. The key is left in its last state when the loop ends.
            Input.SetKey(Key.W, Car.SpeedKmh < kmh);
            _world.Frames(1);
            each?.Invoke();
        }
    }

    /// <summary>
    /// Leaves W held on return. The 30 second limit makes a car that is too slow fail with its
    /// speed in the message instead of looping forever.
    /// </summary>
    private void UpTo(float kmh)
    {
        Input.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 30 && Car.SpeedKmh < kmh; i++) _world.Frames(1);
        Assert.True(Car.SpeedKmh >= kmh, $"the car reached only {Car.SpeedKmh:0} km/h");
    }

    /// <summary>
    /// Zero degrees is along +Z and angles grow towards +X, so a turn to the right raises the yaw.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// The remainder folds the difference into -180 to 180 before the sign is dropped, so going
    /// from 350 to 10 counts as 20 degrees and not 340.
    /// </summary>
    private static float Between(float from, float to) => MathF.Abs(MathF.IEEERemainder(to - from, 360f));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Full_key_lock_turns_a_slow_car_through_a_right_angle_within_two_seconds(int model)
    {
        Build(model);
        UpTo(15f);
        float start = Yaw(CarTransform.Forward);
        Input.SetKey(Key.D, true);
        float seconds = 0;
        // Stops after five seconds even if the car never gets round; the range check below then
        // fails.
        while (seconds < 5f && Between(start, Yaw(CarTransform.Forward)) < 90f)
        {
            Cruise(15f, 1f / 60f);
            seconds += 1f / 60f;
        }

        // The lower bound also rejects a car that whips round too quickly.
        Assert.InRange(seconds, 0.5f, 2f);
        // It turned the way the key says: to the right.
        Assert.True(CarTransform.Position.X > 1f, $"car at {CarTransform.Position}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Full_key_lock_at_80_kmh_bends_the_path_under_0_6_g_without_a_spin(int model)
    {
        Build(model);
        UpTo(80f);
        var body = _rig.Root.GetComponent<Rigidbody>()!;
        float peak = 0, worstSlide = 0, start = Yaw(CarTransform.Forward);
        Input.SetKey(Key.D, true);
        Cruise(80f, 4f, () =>
        {
            var v = body.Velocity;
            var flat = new Vector3(v.X, 0, v.Z);
            // Sideways acceleration in g is yaw rate times ground speed over 9.81. At 80 km/h,
            // about 22.2 m/s, a yaw rate of 0.25 rad/s gives roughly 0.57 g, just under the limit.
            peak = MathF.Max(peak, MathF.Abs(body.AngularVelocity.Y) * flat.Length() / 9.81f);
            // The angle between where the nose points and where the car is actually moving; it
            // grows when the tyres let go.
            worstSlide = MathF.Max(worstSlide, Between(Yaw(CarTransform.Forward), Yaw(flat)));
        });

        Assert.InRange(peak, 0.3f, 0.6f);
        Assert.True(worstSlide < 10f, $"the car slid {worstSlide:0}° off its heading");
        // Without this check, a car that lost much of its speed in the bend could meet the g limit
        // too easily.
        Assert.InRange(Car.SpeedKmh, 70f, 90f);
        // Still a real turn: four seconds of it swing the car well round.
        Assert.True(Between(start, Yaw(CarTransform.Forward)) > 45f);
    }

    [Theory]
    [InlineData(30f, Key.D)]
    [InlineData(50f, Key.D)]
    [InlineData(50f, Key.A)]
    public void In_a_steady_turn_the_chase_view_stays_within_8_degrees_of_the_cars_heading(float kmh, Key steer)
    {
        Build(1);
        UpTo(kmh);
        Input.SetKey(steer, true);
        // Into the turn, then measure it once it is steady.
        Cruise(kmh, 2f);
        float worst = 0, turned = 0, last = Yaw(CarTransform.Forward);
        Cruise(kmh, 3f, () =>
        {
            float heading = Yaw(CarTransform.Forward);
            // Adding up the small change of each frame counts the whole turn, whereas comparing
            // only start and end would fold anything over 180 degrees.
            turned += Between(last, heading);
            last = heading;
            // The view can lag in two ways, by where the camera stands and by where it looks, so
            // both are measured against the heading.
            var arm = CarTransform.Position - _cam.Transform.Position;
            worst = MathF.Max(worst, Between(heading, Yaw(arm)));
            worst = MathF.Max(worst, Between(heading, Yaw(_cam.Transform.Forward)));
        });

        // A car that hardly turned would keep the camera aligned without proving anything.
        Assert.True(turned > 60f, $"the car turned only {turned:0}° in 3 s");
        Assert.True(worst <= 8f, $"the chase view lagged {worst:0.0}° behind the car");
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void Reversing_keeps_the_chase_view_behind_the_car_looking_forward(Key steer)
    {
        Build(1);
        Input.SetKey(Key.S, true);
        if (steer != Key.None) Input.SetKey(steer, true);
        float slowest = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            _world.Frames(1);
            slowest = MathF.Min(slowest, Car.ForwardSpeed);
            // Signed distance along the car's heading: negative means the camera is behind. It
            // must stay more than 4 units back in every frame, including while the car starts to
            // reverse.
            var behind = Vector3.Dot(_cam.Transform.Position - CarTransform.Position, CarTransform.Forward);
            Assert.True(behind < -4f, $"at {i} frames the camera is {behind:0.0} m along the car's heading");
            Assert.True(Vector3.Dot(_cam.Transform.Forward, CarTransform.Forward) > 0.9f, $"at {i} frames the view turns away from the car's front");
        }

        // Forward speed is negative in reverse, so the lowest value shows that the car really
        // backed up while the camera was being watched.
        Assert.True(slowest < -4f, $"the car reversed only at {-slowest:0.0} m/s");
    }

    /// <summary>Where a part of the cockpit sits across the driver's view: metres to the right of the steering column's centre.</summary>
    private float RightOfColumn(string part)
    {
        var column = _rig.Root.FindChild("Cockpit/Steering Column")!.Transform.Position;
        // Projecting onto the camera's right makes the sign follow what the driver sees, whichever
        // way the car faces.
        return Vector3.Dot(_rig.Root.FindChild(part)!.Transform.Position - column, _cam.Transform.Right);
    }

    /// <summary>
    /// The side is 1 for right and -1 for left; multiplying by it lets one set of checks serve both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.A, -1)]
    public void A_steering_key_turns_the_steering_wheel_its_way_and_letting_go_brings_it_back(Key key, int side)
    {
        Build(1);
        _cam.SetWheelView();
        _world.Frames(1);
        const string mark = "Cockpit/Steering Column/Steering Wheel/Top Mark";
        Assert.Equal(0f, RightOfColumn(mark), 2);

        Input.SetKey(key, true);
        _world.Frames(3);
        Assert.True(side * RightOfColumn(mark) > 0.05f, $"the wheel's top is {RightOfColumn(mark):0.00} m right of centre");
        // Held to full lock the wheel turns a good way round, as far as the front wheels' angle goes.
        _world.Seconds(0.5f);
        var cockpit = _rig.Root.GetComponent<Cockpit>()!;
        // At full lock the steering input is 1, so the wheel's turn is the front wheels' largest
        // angle times the steering ratio.
        Assert.Equal(side * Car.MaxSteerAngle * Cockpit.SteeringRatio, cockpit.WheelTurn, 1);

        Input.SetKey(key, false);
        _world.Seconds(0.2f);
        Assert.Equal(0f, RightOfColumn(mark), 2);
    }

    [Fact]
    public void The_speedometer_needle_points_at_the_mark_of_the_cars_speed()
    {
        Build(1);
        _cam.SetWheelView();
        _world.Frames(1);
        Assert.Equal(0, MarkUnderNeedle());

        UpTo(60f);
        Input.SetKey(Key.W, false);
        _world.Frames(1);
        // Allows an error of one mark either way: at 62 km/h the marks for 60 and 70 both pass.
        Assert.InRange(MarkUnderNeedle() * 10, Car.SpeedKmh - 10f, Car.SpeedKmh + 10f);
    }

    /// <summary>The dial's tick (0 for 0 km/h, one more per 10 km/h) nearest to where the needle points.</summary>
    private int MarkUnderNeedle()
    {
        var dial = _rig.Root.FindChild("Cockpit/Speedometer")!;
        var centre = dial.Transform.Position;
        // Only directions from the dial's centre are compared, so the pointer and the ticks may
        // sit at different distances from it.
        var pointer = Vector3.Normalize(dial.FindChild("Needle/Pointer")!.Transform.Position - centre);
        int best = -1, index = 0;
        float closest = float.MaxValue;
        for (int i = 0; i < dial.Transform.ChildCount; i++)
        {
            var child = dial.GetChild(i);
            if (child.Name != "Tick") continue;
            float d = Vector3.Distance(Vector3.Normalize(child.Transform.Position - centre), pointer);
            if (d < closest) { closest = d; best = index; }
            // Only ticks are counted, so other children of the dial do not shift the numbering.
            // The result relies on the ticks being added in order of rising speed, and is -1 if
            // there are none.
            index++;
        }
        return best;
    }
}
