using System.Numerics;
using CityCab.Engine;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

public sealed class CarCameraTests : IDisposable
{
    private readonly TestWorld _world = new();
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
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_chase_view_sits_behind_and_above_and_looks_at_the_car()
    {
        var p = _cam.Transform.Position;
        Assert.True(p.Z < -5f && p.Y > 4f && MathF.Abs(p.X) < 1e-3f, $"camera at {p}");
        var toCar = Vector3.Normalize(_car.Root.Transform.Position - p);
        Assert.True(Vector3.Dot(toCar, _cam.Transform.Forward) > 0.95f);
    }

    [Fact]
    public void The_chase_view_lags_a_moving_car_then_catches_up()
    {
        _car.Root.Transform.Position = new Vector3(0, 2.55f, 10);
        _world.Frames(1);
        float behindAfterOneFrame = _car.Root.Transform.Position.Z - _cam.Transform.Position.Z;

        _world.Seconds(2f);

        Assert.True(behindAfterOneFrame > 10f);
        Assert.Equal(_cam.Distance, _car.Root.Transform.Position.Z - _cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void C_cycles_to_the_wheel_view_and_back()
    {
        _world.Runtime.Input.SetKey(Key.C, true);
        _world.Frames(1);
        _world.Runtime.Input.SetKey(Key.C, false);

        Assert.Equal(CarCameraView.Wheel, _cam.View);
        var local = _car.Root.Transform.InverseTransformPoint(_cam.Transform.Position);
        Assert.True(local.X < -1f && local.Y < 0 && local.Z > 0f, $"wheel view at {local}");
        Assert.True(Vector3.Dot(_cam.Transform.Forward, _car.Root.Transform.Forward) > 0.999f);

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
            wall.Transform.Position = new Vector3(0, 5, -4);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);
            car = CarFactory.Build(rt, 1, "Player_Car");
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
