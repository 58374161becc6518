/*
 * Drives the player's car by AI from a nearby lane into a lot, then out to a street node some way
 * off, with physics running throughout. Each case loads its own city, sets the car down behind the
 * lot's nearest road point and lets it settle before the driver is added. Both legs go through
 * Drive, which steps the world until the driver reports arrival or time runs out, and the asserts
 * after each call judge the result.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.Scenes.City;
using CityCab.Platform.AiDriver;
using CityCab.Platform.Roads;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>The scripted drive of the player's car into each kind of lot and out again, on real physics.</summary>
public sealed class LotDrivingTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("FuelStation_1")]
    [InlineData("ServiceStation")]
    [InlineData("Showroom_Car2")]
    [InlineData("Pick_Harbour")]
    [InlineData("Drop_Plaza")]
    public void The_car_drives_into_the_lot_and_out_again_to_a_street_across_town(string lot)
    {
        CityLayout city = null!;
        CarRig car = null!;
        Entity place = null!;
        _world.Load(rt =>
        {
            city = CityFixture.BuildCity(rt);
            place = rt.Scenes.TargetScene.FindAny(lot)!;
            // The place is switched on so that the drive does not depend on whether it starts
            // active.
            place.SetActive(true);
            // Set down on the nearest lane, a little way back from the lot.
            var road = city.Roads.NearestRoad(place.Transform.Position);
            car = CarFactory.Build(rt, 1, "Player_Car");
            // Backing off against the lane's direction leaves 25 units of run-up, and the extra
            // 0.05 drops the car onto its wheels instead of starting it inside the road.
            car.Root.Transform.Position = road.Position - road.Direction * 25f + new Vector3(0, CityTerrain.CarRideHeight + 0.05f, 0);
            car.Root.Transform.EulerAngles = new Vector3(0, road.Heading, 0);
        });
        _world.Frames(30);
        car.Controller.HasControl = true;
        var driver = car.Root.AddComponent<AiCarDriver>();
        driver.Roads = city.Roads;

        Drive(driver, place.Transform);
        Assert.True(driver.Arrived, $"the car stopped at {car.Root.Transform.Position} on its way into {lot}");
        // Heights are flattened so only the ground distance counts; 4 leaves room beyond the 2.5
        // passed to DriveTo.
        Assert.True(Vector3.Distance(car.Root.Transform.Position with { Y = 0 }, place.Transform.Position with { Y = 0 }) < 4f);
        Assert.True(car.Controller.HasControl, "the wheel was not handed back");

        var away = new Entity(_world.Runtime, "Away");
        var lotAt = place.Transform.Position;
        // First throws if no node lies in the 80 to 120 band, so a changed map can fail here
        // before the second drive.
        int far = Enumerable.Range(0, city.Roads.NodeCount).First(n => Vector3.Distance(city.Roads.NodePosition(n), lotAt) is > 80f and < 120f);
        away.Transform.Position = city.Roads.NodePosition(far);
        Drive(driver, away.Transform);

        Assert.True(driver.Arrived, $"the car stood at {car.Root.Transform.Position} on its way out of {lot}");
        Assert.True(car.Root.Transform.Up.Y > 0.9f);
    }

    private void Drive(AiCarDriver driver, Transform target)
    {
        // The same driver serves both legs, so DriveTo has to clear Arrived; left true, it would
        // end the loop before a single frame.
        driver.DriveTo(target, 2.5f);
        // The cap of 5400 frames turns a stuck car into a failed assert instead of an endless run.
        for (int frame = 0; frame < 60 * 90 && !driver.Arrived; frame++) _world.Frames(1);
    }
}
