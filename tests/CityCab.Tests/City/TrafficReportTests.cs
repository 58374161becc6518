/*
 * Drives three traffic cars through the city for three simulated seconds, then writes the run
 * report into memory and reads its traffic section back as JSON. The world has to be loaded and
 * run before the report is written, since the figures come from what the cars did in that time.
 */
using System.Numerics;
using System.Text.Json;
using CityCab.Engine.Automation;
using CityCab.Game.Level;
using CityCab.Game;
using CityCab.Game.Scenes.City;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

public sealed class TrafficReportTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_run_report_lists_every_traffic_car_with_its_distance_standstill_and_contacts()
    {
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            // The player's car stands at the station throughout, which gives contactsWithPlayer
            // something to count against.
            CarFactory.Build(rt, 1, "Player_Car").Root.Transform.Position = Game_Controller.StationSpot;
            CityTraffic.Spawn(rt, city, 3);
        });
        _world.Seconds(3f);

        using var stream = new MemoryStream();
        // The traffic section is added through the services callback, which gets the report's own
        // JSON writer.
        RunReport.Write(stream, _world.Runtime, new FrameStats(), [], services: w => TrafficReport.Write(w, _world.Runtime));
        var traffic = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("traffic").EnumerateArray().ToList();

        Assert.Equal(["AI_Car1", "AI_Car2", "AI_Car3"], traffic.Select(t => t.GetProperty("name").GetString()));
        foreach (var car in traffic)
        {
            // 5 to 60 m in 3 s is an average of about 1.7 to 20 m/s: moving, but not flung away.
            // The standstill below cannot exceed the run's 3 s.
            Assert.InRange(car.GetProperty("distanceMeters").GetDouble(), 5, 60);
            Assert.InRange(car.GetProperty("longestStandstill").GetDouble(), 0, 3);
            Assert.Equal(0, car.GetProperty("contactsWithPlayer").GetInt32());
        }
    }
}
