/*
 * Checks where CarCamera stands and looks in its chase and driver's seat views, reading its pose
 * after stepping a headless world. The first class shares a car built without physics and places
 * it by hand, so the camera's own motion is what gets measured. The wall test builds a separate
 * scene with colliders, because there the surroundings decide the distance.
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

public sealed class CarCameraTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Assigned inside the build callback, which runs before Load returns; the constructor relies
    /// on that when it sets the target.
    /// </summary>
    private CarRig _car = null!;
    private CarCamera _cam = null!;

    public CarCameraTests()
    {
        _world.Load(rt =>
        {
            _car = CarFactory.Build(rt, 1, "Player_Car", withPhysics: false);
            _car.Root.Transform.Position = new Vector3(0, 2.55f, 0);
            var cam = new Entity(rt, "Camera");
            cam.AddComponent<Camera>();
            _cam = cam.AddComponent<CarCamera>();
        });
        _cam.Target = _car.Root.Transform;
        // One frame lets the camera take its place behind the new target before a test reads it.
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_chase_view_sits_close_behind_and_above_and_looks_a_little_down_ahead_of_the_car()
    {
        var p = _cam.Transform.Position;
        var car = _car.Root.Transform.Position;
        Assert.True(MathF.Abs(p.X) < 1e-3f, $"camera at {p}");
        Assert.InRange(car.Z - p.Z, 6f, 7f);
        Assert.InRange(p.Y - car.Y, 2f, 3f);
        var look = _cam.Transform.Forward;
        // The negated Y of a unit vector is the sine of its angle below the horizon, so a positive
        // pitch looks down.
        float pitch = MathF.Asin(-look.Y) * MathUtil.Rad2Deg;
        Assert.InRange(pitch, 4f, 15f);
        // Over the roof and a little ahead of the car.
        float t = (p.Y - car.Y - 1f) / -look.Y;
        // The ray is followed down to 1 m above the car's origin. From 2.5 m up and 6.5 m behind
        // at 10 degrees, t is 1.5 / 0.174 = 8.6, which lands about 2 m ahead of the car.
        Assert.True(p.Z + look.Z * t > car.Z, "the view does not look ahead of the car");
    }

    [Fact]
    public void A_car_moving_fast_is_followed_at_the_arms_length_without_trailing()
    {
        for (int i = 1; i <= 60; i++)
        {
            // Half a metre a frame is 30 m/s, so a camera that eased towards the car would soon
            // miss the two-decimal match.
            _car.Root.Transform.Position = new Vector3(0, 2.55f, i * 0.5f);
            _world.Frames(1);
            Assert.Equal(_cam.Distance, _car.Root.Transform.Position.Z - _cam.Transform.Position.Z, 2);
        }
    }

    [Fact]
    public void A_sharp_turn_swings_the_view_round_within_a_moment_and_never_far_behind()
    {
        float worst = 0;
        for (int i = 1; i <= 15; i++)
        {
            _car.Root.Transform.EulerAngles = new Vector3(0, i * 6f, 0);
            _world.Frames(1);
            // The car turns on the spot, so the bearing from camera to car is the view's heading,
            // and what it lacks of 6 * i is the lag.
            worst = MathF.Max(worst, 6f * i - Yaw(_car.Root.Transform.Position - _cam.Transform.Position));
        }
        _world.Seconds(0.6f);

        // The lower bound matters too: a camera fixed rigidly to the car would show no lag and
        // fail.
        Assert.InRange(worst, 5f, 31f);
        Assert.Equal(90f, Yaw(_car.Root.Transform.Position - _cam.Transform.Position), 3f);
    }

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    [Fact]
    public void C_cycles_to_the_drivers_seat_and_back()
    {
        _world.Runtime.Input.SetKey(Key.C, true);
        _world.Frames(1);
        _world.Runtime.Input.SetKey(Key.C, false);

        Assert.Equal(CarCameraView.Wheel, _cam.View);
        var local = _car.Root.Transform.InverseTransformPoint(_cam.Transform.Position);
        // In the left seat, at head height, between the windscreen and the back seats.
        Assert.True(local.X < -0.2f && local.Y > 0.3f && local.Z > -0.5f && local.Z < 0.9f, $"wheel view at {local}");
        Assert.True(Vector3.Dot(_cam.Transform.Forward, _car.Root.Transform.Forward) > 0.99f);

        // A frame with the key up separates the two presses, so the second is not taken for one
        // long hold.
        _world.Frames(1);
        _world.Runtime.Input.SetKey(Key.C, true);
        _world.Frames(1);
        Assert.Equal(CarCameraView.Chase, _cam.View);
    }

    [Fact]
    public void Reset_to_first_view_leaves_the_wheel_view()
    {
        _cam.SetWheelView();
        _world.Frames(1);

        _cam.ResetToFirstView();
        _world.Frames(1);

        Assert.Equal(CarCameraView.Chase, _cam.View);
        Assert.True(_cam.Transform.Position.Z < -5f);
    }
}

public sealed class CarCameraWallTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_wall_behind_the_car_pulls_the_chase_view_in_front_of_it()
    {
        CarRig car = null!;
        CarCamera cam = null!;
        _world.Load(rt =>
        {
            var wall = new Entity(rt, "Building");
            // The wall fills z from -4.5 to -3.5, nearer than the 6 to 7 m the free chase view
            // keeps.
            wall.Transform.Position = new Vector3(0, 5, -4);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);
            car = CarFactory.Build(rt, 1, "Player_Car");
            // This scene has no floor, so a kinematic body keeps the car from falling while the
            // camera is measured.
            car.Root.GetComponent<Rigidbody>()!.IsKinematic = true;
            car.Root.Transform.Position = new Vector3(0, 0.86f, 0);
            var e = new Entity(rt, "Camera");
            e.AddComponent<Camera>();
            cam = e.AddComponent<CarCamera>();
        });
        cam.Target = car.Root.Transform;

        _world.Frames(2);

        var p = cam.Transform.Position;
        Assert.True(p.Z > -3.5f && p.Z < 0, $"camera at {p}");
    }
}
