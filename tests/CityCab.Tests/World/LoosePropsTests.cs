/*
 * Drives a simulated car into street props and checks how the pool swaps a standing prop for a
 * loose one and later puts it back. Build lays the road, places the props, sets up camera and car,
 * and starts the engine; DriveAt then launches the car. The camera matters because a fallen prop
 * returns once it is out of sight. One test follows a single lamp post through that cycle, and the
 * other knocks over more bins than the pool has loose copies.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

/// <summary>The taxi on a flat road knocking over the city's props, watched by a camera beside the road.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LoosePropsTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Kept in placement order, so index 0 is the nearest prop and the first to be hit.
    /// </summary>
    private readonly List<Entity> _props = new();
    private LooseProps _pool = null!;
    private CarRig _car = null!;
    private Entity _camera = null!;

    public LoosePropsTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    /// <summary>Props of <paramref name="kind"/> standing in the car's path, 10 m apart from z = 15 on.</summary>
    private void Build(StreetPropKind kind, int count)
    {
        _world.Load(rt =>
        {
            var floor = new Entity(rt, "Road");
            // The box is 1 m thick and centred half a metre down, which puts the road surface at y
            // = 0. It runs from z = -100 to 300, well past the last prop.
            floor.Transform.Position = new Vector3(0, -0.5f, 100);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 400);
            var city = new Entity(rt, "City");
            var kit = new SceneKit("Test");
            _pool = StreetProps.Pool(city, kit);
            for (int i = 0; i < count; i++) _props.Add(StreetProps.Place(city, _pool, kit, kind, new Vector3(0, 0, 15 + 10 * i), 0));
            _camera = new Entity(rt, "Camera");
            _camera.AddComponent<Camera>();
            _car = CarFactory.Build(rt, 1, "Player_Car");
            _car.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
        });
        // Control and engine start come after the load, when the car exists. The half second at
        // the end lets it settle on its wheels before a test sets its speed.
        _car.Controller.HasControl = true;
        _car.Controller.StartEngine();
        LookAt(new Vector3(-8, 2, 15), _props[0].Transform.Position);
        _world.Seconds(0.5f);
    }

    /// <summary>
    /// The eye must differ from the target and not lie straight above or below it, or the look
    /// direction gives no usable rotation.
    /// </summary>
    private void LookAt(Vector3 eye, Vector3 target)
        => _camera.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(target - eye, Vector3.UnitY));

    private int Entities => _world.Runtime.Scenes.Active.Entities.Count;

    private void DriveAt(float kmh)
    {
        // Sets the speed directly in metres per second, so there is no run-up: 30 km/h becomes
        // about 8.3 along +Z. The light throttle then works against slowing down.
        _car.Root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, kmh / 3.6f);
        _car.Controller.Throttle = 0.3f;
    }

    [Fact]
    public void A_knocked_lamp_post_falls_lies_still_without_colliding_and_stands_again_once_out_of_sight()
    {
        Build(StreetPropKind.LampPost, 1);
        var post = _props[0];
        var home = post.Transform.Position;
        DriveAt(30f);

        // At 8.3 m/s the car covers the 15 m to the post in about 1.8 s, which leaves time for it
        // to tip over.
        _world.Seconds(2.5f);
        Assert.False(post.ActiveSelf, $"car at {_car.Root.Transform.Position}, {_car.Controller.SpeedKmh} km/h");
        Assert.Equal(1, _pool.Knocked);
        var loose = _pool.Entity.GetChild(0);
        Assert.True(loose.ActiveSelf && loose.Name == "StreetLight");
        // Up.Y is the cosine of the tilt, so below 0.7 means leaning more than about 45 degrees.
        // The speed check after it shows that the post gave way instead of stopping the car.
        Assert.True(loose.Transform.Up.Y < 0.7f, $"still upright: up = {loose.Transform.Up}");
        Assert.True(_car.Controller.SpeedKmh > 20f, $"the car slowed to {_car.Controller.SpeedKmh} km/h");

        _world.Seconds(LooseProps.LieSeconds);
        var lying = loose.Transform.Position;
        Assert.False(loose.GetComponent<BoxCollider>()!.Enabled);
        _world.Seconds(1f);
        // Exact equality over a whole second, without a tolerance, shows that the body no longer
        // moves at all once its collider is off.
        Assert.Equal(lying, loose.Transform.Position);
        // The camera still sees the place: the post stays down.
        LookAt(new Vector3(-8, 2, 15), home);
        _world.Seconds(1f);
        Assert.False(post.ActiveSelf);

        // The camera still points straight at the place but from 120 m away, so distance and not
        // direction puts it out of sight. One frame is enough for the swap back.
        LookAt(home + new Vector3(0, 5, -120), home);
        _world.Frames(1);

        Assert.True(post.ActiveSelf);
        Assert.Equal(home, post.Transform.Position);
        Assert.False(loose.ActiveSelf);
        Assert.Equal(0, _pool.Knocked);
    }

    [Fact]
    public void Knocking_over_more_props_than_the_pool_holds_makes_nothing_new()
    {
        Build(StreetPropKind.Bin, StreetProps.LoosePerKind + 2);
        // Counted after Build, so the pool's own loose copies are included and any entity made
        // during the drive would show.
        int before = Entities;
        var knocked = new HashSet<Entity>();
        DriveAt(40f);

        // The props are sampled after each frame because a knocked one can be standing again by
        // the end. The set counts a prop once however often it is seen down.
        for (int i = 0; i < 60 * 8; i++)
        {
            _world.Frames(1);
            foreach (var p in _props)
                if (!p.ActiveSelf) knocked.Add(p);
        }

        Assert.True(_props.Count == knocked.Count, $"{knocked.Count} knocked; car at {_car.Root.Transform.Position}, {_car.Controller.SpeedKmh} km/h");
        Assert.Equal(before, Entities);
        // Two more bins were knocked than this limit allows at a time, so at least two must have
        // been put back on the way.
        Assert.True(_pool.Knocked <= StreetProps.LoosePerKind);
        // The oldest went back to its place to free a loose bin.
        Assert.True(_props[0].ActiveSelf);
        Assert.Empty(_world.Runtime.Log.Errors);
    }
}
