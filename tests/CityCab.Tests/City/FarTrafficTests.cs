/*
 * Follows one traffic car from its cheap far mode, where a kinematic body is carried along the
 * route, back to full physics. The test loads the city with the player at the station and three
 * traffic cars, and picks one more than 200 units away. It measures how far that car is carried,
 * then moves the player close and checks the switch and the drive that follows.
 */
using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>Traffic far from the player's car is carried along its route; near it, the full car drives on.</summary>
public sealed class FarTrafficTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_far_car_is_carried_along_the_streets_and_drives_on_at_its_speed_when_the_player_comes_near()
    {
        CarRig player = null!;
        List<CarRig> cars = null!;
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            player = CarFactory.Build(rt, 1, "Player_Car");
            player.Root.Transform.Position = Game_Controller.StationSpot;
            cars = CityTraffic.Spawn(rt, city, 3);
        });
        // Gives the drivers time to settle into their mode before it is read.
        _world.Seconds(0.5f);
        var far = cars.Where(c => Vector3.Distance(c.Root.Transform.Position, player.Root.Transform.Position) > 200f).ToList();
        Assert.NotEmpty(far);
        Assert.All(far, c => Assert.True(c.Root.GetComponent<AiCarDriver>()!.Cruising && c.Root.GetComponent<Rigidbody>()!.IsKinematic));
        var car = far[0].Root;
        var driver = car.GetComponent<AiCarDriver>()!;
        var body = car.GetComponent<Rigidbody>()!;

        var from = car.Transform.Position;
        _world.Seconds(4f);
        float carried = Vector3.Distance(from, car.Transform.Position);
        // Straight-line distance cannot exceed the route travelled, so cruise speed times four
        // seconds, plus one unit of slack, is the ceiling even round a corner. The floor of 10
        // proves it moved.
        Assert.InRange(carried, 10f, driver.CruiseSpeed * 4f + 1f);

        var at = car.Transform.Position;
        // Places the player 40 units behind the car, facing the same way, so it is near without
        // blocking the road ahead.
        player.Root.GetComponent<CarController>()!.PlaceAt(at - car.Transform.Forward * 40f, car.Transform.EulerAngles.Y);
        _world.Frames(1);
        Assert.False(driver.Cruising);
        Assert.False(body.IsKinematic);
        // The speed is measured along the car's nose, so waking at rest or moving sideways fails.
        float speed = Vector3.Dot(body.Velocity, car.Transform.Forward);
        Assert.True(speed > 1f, $"woke at {speed} m/s");

        // The full car rolls on from where it was carried, on its wheels and not through the road.
        _world.Seconds(1f);
        Assert.True(Vector3.Distance(at, car.Transform.Position) > 1f);
        Assert.InRange(car.Transform.Position.Y, at.Y - 1f, at.Y + 1f);
        // An up component of 0.95 allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f);
    }
}
