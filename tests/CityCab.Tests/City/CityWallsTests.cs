using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>The taxi on the shipped city's pavements, against its low walls, block corners and lamp posts.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CityWallsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public CityWallsTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Scraping_along_a_block_wall_the_car_knocks_the_lamp_post_over_and_passes_the_blocks_corner_at_speed()
    {
        // The west pavement of the street north of the start: a block wall on the left, a lamp post at z = -33 on
        // it, and the block's corner at z = -30 where the pavement runs into a junction.
        CarRig car = null!;
        Entity post = null!;
        _world.Load(rt =>
        {
            var layout = CityFixture.BuildCity(rt);
            var props = new List<StreetProp>();
            layout.Root.GetComponentsInChildren(props);
            post = props.OrderBy(p => Vector3.Distance(p.Transform.Position, new Vector3(270.7f, 10.18f, -33f))).First().Entity;
            car = CarFactory.Build(rt, 1, "Player_Car");
            car.Root.Transform.Position = new Vector3(271f, 10.18f + CarFactory.RideHeight, -75f);
        });
        Assert.Equal(new Vector3(270.7f, 10.18f, -33f), post.Transform.Position);
        car.Controller.HasControl = true;
        car.Controller.StartEngine();
        _world.Seconds(0.5f);
        car.Root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 50f / 3.6f);
        car.Controller.Throttle = 1;
        float slowest = float.MaxValue;

        for (int i = 0; i < 60 * 5 && car.Root.Transform.Position.Z < -18f; i++)
        {
            _world.Frames(1);
            slowest = MathF.Min(slowest, car.Controller.SpeedKmh);
        }

        Assert.True(car.Root.Transform.Position.Z >= -18f, $"stopped at {car.Root.Transform.Position}");
        Assert.False(post.ActiveSelf, "the lamp post still stands");
        Assert.True(slowest > 40f, $"slowed to {slowest} km/h");
    }
}
