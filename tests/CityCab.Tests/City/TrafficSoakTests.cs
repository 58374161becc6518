/*
 * Runs the city's full traffic for ten simulated minutes with the player's car parked in a
 * junction, to catch jams and collisions that short tests miss. The load callback builds the city,
 * the parked car and the traffic, in that order, and hands them out through captured variables for
 * the checks at the end. Each traffic car keeps its own totals, so nothing is sampled on the way.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Game.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Platform.AiDriver;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>Ten minutes of the city's traffic round the player's car, parked in a junction.</summary>
public sealed class TrafficSoakTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    // The suite's longest test: `dotnet test --filter Category!=Slow` leaves it out of a quick loop; CI runs it.
    [Fact]
    [Trait("Category", "Slow")]
    public void In_ten_minutes_no_car_stands_more_than_15_s_on_its_way_and_none_touches_the_parked_car()
    {
        CityLayout city = null!;
        List<CarRig> cars = null!;
        CarRig player = null!;
        _world.Load(rt =>
        {
            city = CityFixture.BuildCity(rt);
            var junction = CityMap.Centre(14, 11);
            player = CarFactory.Build(rt, 1, "Player_Car");
            player.Root.Tag = "Player";
            // Centre gives a point on the map, so its Y is the world's z; the height is the upper
            // street level plus the car's ride height.
            player.Root.Transform.Position = new Vector3(junction.X, CityMap.UpperLevel + CityTerrain.CarRideHeight, junction.Y);
            cars = CityTraffic.Spawn(rt, city, GameScenes.TrafficCars);
        });
        _world.Seconds(2f);
        // Noted after two seconds, so that settling on its wheels does not count as being pushed.
        // With the 598 s below that makes 600.
        var parkedAt = player.Root.Transform.Position;

        _world.Seconds(598f);

        Assert.Empty(_world.Runtime.Log.Errors);
        foreach (var car in cars)
        {
            var traffic = car.Root.GetComponent<TrafficCar>()!;
            string name = car.Root.Name;
            Assert.True(traffic.LongestStandstill <= 15f, $"{name} stood {traffic.LongestStandstill} s on its way");
            Assert.Equal(0, traffic.ContactsWithPlayer);
            // 1500 m in 600 s is only 2.5 m/s on average, which leaves room for waiting. A car
            // whose driver is after the player is excused from the distance, but not from the two
            // checks above.
            Assert.True(traffic.DistanceMeters > 1500f || car.Root.GetComponent<AiCarDriver>()!.Target == player.Root.Transform,
                $"{name} drove only {traffic.DistanceMeters} m");
        }
        Assert.True(Vector3.Distance(player.Root.Transform.Position, parkedAt) < 0.1f, $"the parked car was moved to {player.Root.Transform.Position}");
    }
}
