/*
 * Drives cars and a walker through the full city and its physics. Each test builds its scene
 * inside the world's Load callback, steps the frames, and records the worst or closest value on
 * the way, because a check at the end alone would miss a brief touch or a short trip off the road.
 * The loops count 60 frames as one second. AiCar sets up a computer-driven car with a goal for
 * several of the tests, and the local Drive function plays the player's keys.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using CityCab.Platform.AiDriver;
using CityCab.Platform.Roads;
using CityCab.Platform.VehicleKit;
using CityCab.Platform.Walker;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>Real cars in the real city, through the physics.</summary>
public sealed class CityDrivingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own world, which Dispose
    /// tears down afterwards.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_ai_car_drives_two_junctions_round_a_corner_and_stops_at_its_target_without_leaving_the_road()
    {
        CityLayout city = null!;
        CarRig car = null!;
        AiCarDriver driver = null!;
        Entity target = null!;
        _world.Load(rt =>
        {
            city = CityFixture.BuildCity(rt);
            car = CarFactory.BuildTraffic(rt, 0, "Taxi");
            // The street's centre is at X 280, so 283.5 is the middle of the north-bound lane;
            // 10.86 sets the car 0.86 above the road at 10.
            car.Root.Transform.Position = new Vector3(283.5f, 10.86f, -174.6f);
            driver = car.Root.AddComponent<AiCarDriver>();
            driver.Roads = city.Roads;
            // North through one junction, left at the next, to the drop-off point on the west-bound kerb.
            target = city.DropPoints.Single(p => p.Point.Name == "Drop_Plaza").Point;
        });
        // Half a second for the car to settle on its wheels before it is given a target.
        _world.Frames(30);
        // The 6 is the arrival distance, which the check after the run measures again from the
        // car's real position.
        driver.DriveTo(target.Transform, 6f);

        float worstOffRoad = 0;
        // Gives up after 3600 frames, one minute, so a stuck car ends in a failed check and not in
        // an endless loop.
        for (int frame = 0; frame < 60 * 60 && !driver.Arrived; frame++)
        {
            _world.Frames(1);
            var p = car.Root.Transform.Position;
            var (col, row) = CityMap.TileAt(p.X, p.Z);
            Assert.True(CityMap.IsRoad(city.Map!.KindAt(col, row)), $"the car left the streets at {p} after {frame} frames");
            // Measured flat to the nearest lane, keeping the largest value of the whole drive.
            worstOffRoad = MathF.Max(worstOffRoad, Vector3.Distance(city.Roads.NearestRoad(p).Position with { Y = 0 }, p with { Y = 0 }));
            // Catches a car that sinks through the street or is thrown into the air.
            Assert.InRange(p.Y, 9.5f, 12f);
        }

        Assert.True(driver.Arrived, $"stuck at {car.Root.Transform.Position}");
        Assert.True(Vector3.Distance(car.Root.Transform.Position with { Y = 0 }, target.Transform.Position with { Y = 0 }) <= 6f);
        // The carriageway is 14 wide, so a lane is 7 and this allows half a lane to either side of
        // its middle.
        Assert.InRange(worstOffRoad, 0f, 3.5f);
        Assert.True(MathF.Abs(car.Controller.ForwardSpeed) < 0.3f);
    }

    [Fact]
    public void The_city_traffic_drives_off_along_the_streets_without_leaving_them()
    {
        CityLayout city = null!;
        List<CarRig> cars = null!;
        _world.Load(rt =>
        {
            city = CityFixture.BuildCity(rt);
            // The traffic looks out for the player's car; it stands at the service station, off the streets.
            CarFactory.Build(rt, 1, "Player_Car").Root.Transform.Position = Game_Controller.StationSpot;
            cars = CityTraffic.Spawn(rt, city, city.AiCars.Count);
        });
        // The entries of last and travelled share their index with cars, so the three must stay in
        // the same order.
        var last = cars.Select(c => c.Root.Transform.Position).ToArray();
        var travelled = new float[cars.Count];

        for (int frame = 0; frame < 60 * 20; frame++)
        {
            _world.Frames(1);
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                var p = car.Root.Transform.Position;
                // Adds up the path frame by frame, so a car that comes back round to its start
                // still counts as having driven.
                travelled[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
                var (col, row) = CityMap.TileAt(p.X, p.Z);
                Assert.True(CityMap.IsRoad(city.Map!.KindAt(col, row)), $"{car.Root.Name} left the streets at {p}");
            }
        }

        Assert.Empty(_world.Runtime.Log.Errors);
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.True(cars[i].Root.GetComponent<AiCarDriver>()!.Enabled);
            // 100 m in 20 seconds is an average of 5 m/s, which leaves time for waiting at
            // junctions.
            Assert.True(travelled[i] > 100f, $"{cars[i].Root.Name} drove only {travelled[i]} m");
        }
    }

    /// <summary>
    /// The player stops in the right-hand lane with a traffic car coming the other way, which turns to the
    /// taxi and draws up; the player then turns round across its lane (full lock left) and drives off.
    /// </summary>
    [Theory]
    [InlineData(-150f, 276.5f)] // coming down the other lane, towards the taxi's nose
    [InlineData(-160f, 277f)]   // already abreast, across the way the taxi turns into
    public void A_traffic_car_drawn_up_beside_the_player_stays_clear_of_a_u_turn_and_leaves_when_the_player_drives_off(float aiZ, float aiX)
    {
        CarRig player = null!, ai = null!;
        AiCarDriver driver = null!;
        Entity waypoint = null!;
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            player = CarFactory.Build(rt, 1, "Player_Car");
            player.Root.Tag = "Player";
            player.Root.Transform.Position = new Vector3(283.5f, 10.86f, -165f);
            player.Root.AddComponent<CarInput>();
            // The player's car needs control and a running engine before the keys pressed later
            // can move it.
            player.Controller.HasControl = true;
            player.Controller.StartEngine();
            (ai, driver) = AiCar(rt, city, new Vector3(aiX, 10.86f, aiZ), 180, new Vector3(276.5f, 10f, -290f), 3);
            // AiCar has already made the goal entity. It is kept here because the driver's target
            // changes to the player and must be back on this goal at the end.
            waypoint = driver.Target!.Entity;
            driver.GiveWayTo = player.Root.Transform;
            ai.Root.AddComponent<checkDistance>().WayPoint = waypoint;
            ai.Root.AddComponent<TrafficCar>().WayPoint = waypoint;
            ai.Controller.StartEngine();
        });
        var traffic = ai.Root.GetComponent<TrafficCar>()!;
        var input = _world.Runtime.Input;
        float closest = float.MaxValue;
        bool drewUp = false;
        // Holds the keys for a time, 3.5 seconds being 210 frames, and then lets them go so the
        // next call starts with none pressed. The closest distance and the drewUp flag carry over
        // from call to call.
        void Drive(float seconds, params Key[] keys)
        {
            foreach (var k in keys) input.SetKey(k, true);
            for (int f = 0; f < (int)(seconds * 60); f++)
            {
                _world.Frames(1);
                float d = Vector3.Distance(player.Root.Transform.Position, ai.Root.Transform.Position);
                closest = MathF.Min(closest, d);
                // Stays true once set: the driver was aiming at the player and was less than 10
                // away in the same frame.
                drewUp |= driver.Target == player.Root.Transform && d < 10f;
            }
            foreach (var k in keys) input.SetKey(k, false);
        }

        // With no keys the player stands still, which gives the traffic car 4 seconds to turn and
        // draw up.
        Drive(4f);
        Assert.True(drewUp, "the traffic car never turned to the taxi");
        // A car length clear, body to body, even side by side (two half widths of 0.9 m).
        float drawnUp = Vector3.Distance(player.Root.Transform.Position, ai.Root.Transform.Position);
        Assert.True(drawnUp >= 6.4f, $"the traffic car drew up {drawnUp:0.0} m from the taxi");
        Assert.True(MathF.Abs(ai.Controller.ForwardSpeed) < 0.3f, "the traffic car did not stand");
        // Round across the other lane, then away.
        Drive(3.5f, Key.W, Key.A);
        // The turn is made in stages: forward to the left for 3.5 seconds, S alone for 1.5, left
        // again for 3, then 4 seconds straight ahead.
        Drive(1.5f, Key.S);
        Drive(3f, Key.W, Key.A);
        Drive(4f, Key.W);

        Assert.Equal(0, traffic.ContactsWithPlayer);
        // Covers the whole run, the drawing up as well as the turn, and is measured between the
        // cars' centres.
        Assert.True(closest > 4.5f, $"the traffic car came within {closest:0.0} m of the taxi");
        Assert.Equal(waypoint.Transform, driver.Target);
    }

    /// <summary>A traffic car with its driver, set down on a lane of the city, heading for a target.</summary>
    private static (CarRig Car, AiCarDriver Driver) AiCar(Runtime rt, CityLayout city, Vector3 at, float heading, Vector3 target, int colour = 0)
    {
        // The colour also goes into the names of the car and its goal, so two cars in one scene
        // need different colours to be told apart.
        var car = CarFactory.BuildTraffic(rt, colour, "Traffic" + colour);
        car.Root.Transform.Position = at;
        car.Root.Transform.EulerAngles = new Vector3(0, heading, 0);
        var driver = car.Root.AddComponent<AiCarDriver>();
        driver.Roads = city.Roads;
        // The driver follows a Transform, so a plain position is wrapped in an entity of its own.
        // A caller may later point Target at something that moves.
        var goal = new Entity(rt, "Goal" + colour);
        goal.Transform.Position = target;
        driver.Target = goal.Transform;
        return (car, driver);
    }

    [Fact]
    public void An_ai_car_stops_a_safe_gap_behind_a_car_standing_in_its_lane_and_is_moved_out_of_the_jam_in_the_end()
    {
        CarRig ai = null!, parked = null!;
        AiCarDriver driver = null!;
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            parked = CarFactory.BuildTraffic(rt, 3, "Parked");
            // 34.6 ahead in the same lane, and the goal lies beyond it, so the direct way is
            // blocked.
            parked.Root.Transform.Position = new Vector3(283.5f, 10.86f, -140f);
            (ai, driver) = AiCar(rt, city, new Vector3(283.5f, 10.86f, -174.6f), 0, new Vector3(283.5f, 10f, 0f));
        });
        float closest = float.MaxValue;

        for (int frame = 0; frame < 60 * 6; frame++)
        {
            _world.Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(ai.Root.Transform.Position, parked.Root.Transform.Position));
        }

        // Measured centre to centre: below 5.5 is too near the parked car, and above 9 it stopped
        // needlessly far back.
        Assert.InRange(closest, 5.5f, 9f);
        Assert.True(ai.Controller.SpeedKmh < 1f, $"still moving at {ai.Controller.SpeedKmh} km/h");
        // An unchanged position shows that the parked car was not pushed.
        Assert.Equal(-140f, parked.Root.Transform.Position.Z, 0.05f);

        // Waits up to 20 seconds more and stops at the first relocation, so the checks below see
        // the car just after it was moved.
        for (int frame = 0; frame < 60 * 20 && driver.Relocations == 0; frame++)
        {
            _world.Frames(1);
            // Goes on from the value of the first loop, so the limit of 5 below covers the
            // approach and the wait together.
            closest = MathF.Min(closest, Vector3.Distance(ai.Root.Transform.Position, parked.Root.Transform.Position));
        }

        Assert.Equal(1, driver.Relocations);
        Assert.True(closest > 5f, $"the car came within {closest} m of the parked one");
        // More than 30 apart can only come from the move, as the car had stopped within 9.
        Assert.True(Vector3.Distance(ai.Root.Transform.Position, parked.Root.Transform.Position) > 30f, "the car stayed stuck behind the parked one");
        Assert.Equal(-140f, parked.Root.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void An_ai_car_given_a_moving_car_as_its_target_follows_it_at_a_gap_and_never_drives_into_it()
    {
        CarRig leader = null!, follower = null!;
        AiCarDriver leaderDriver = null!, followerDriver = null!;
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            (leader, leaderDriver) = AiCar(rt, city, new Vector3(283.5f, 10.86f, -165f), 0, new Vector3(283.5f, 10f, 0f), 1);
            (follower, followerDriver) = AiCar(rt, city, new Vector3(283.5f, 10.86f, -180f), 0, Vector3.Zero, 2);
        });
        leaderDriver.CruiseSpeed = 5f;
        // Replaces the goal that AiCar made before the follower has run a frame, so it chases the
        // leader from the start, 15 behind it.
        followerDriver.Target = leader.Root.Transform;
        followerDriver.GiveWayTo = leader.Root.Transform;
        var start = follower.Root.Transform.Position;
        float closest = float.MaxValue;

        for (int frame = 0; frame < 60 * 20; frame++)
        {
            _world.Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(leader.Root.Transform.Position, follower.Root.Transform.Position));
        }

        // Checked as well as the gap, since a follower that never moved would keep its distance
        // too.
        Assert.True(Vector3.Distance(start, follower.Root.Transform.Position) > 60f, "the follower stayed behind");
        Assert.True(closest > 5.5f, $"the follower came within {closest} m of the car it follows");
    }

    [Fact]
    public void Two_ai_cars_meeting_at_a_junction_take_turns_and_never_touch()
    {
        CarRig north = null!, east = null!;
        AiCarDriver northDriver = null!, eastDriver = null!;
        // Both cars start 32 short of the junction's centre, one from Z -152 to -120 and the other
        // from X 248 to 280, so they come to it at nearly the same time.
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            // The junction at (280, -120): one car comes up from the south, the other from the west.
            (north, northDriver) = AiCar(rt, city, new Vector3(283.5f, 10.86f, -152f), 0, new Vector3(283.5f, 10f, -70f), 1);
            (east, eastDriver) = AiCar(rt, city, new Vector3(248f, 10.86f, -123.5f), 90, new Vector3(330f, 10f, -123.5f), 2);
        });
        float closest = float.MaxValue;

        // Ends when both have arrived, or after 30 seconds if one of them is stuck.
        for (int frame = 0; frame < 60 * 30 && !(northDriver.Arrived && eastDriver.Arrived); frame++)
        {
            _world.Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(north.Root.Transform.Position, east.Root.Transform.Position));
        }

        // Arrival is checked first, because two cars waiting for each other for ever would also
        // never touch.
        Assert.True(northDriver.Arrived && eastDriver.Arrived, $"stuck at {north.Root.Transform.Position} and {east.Root.Transform.Position}");
        Assert.True(closest > 5f, $"the cars came within {closest} m");
    }

    [Theory]
    [InlineData("start")]
    [InlineData("service station")]
    public void The_players_car_set_down_at_its_places_settles_on_the_street(string place)
    {
        var (at, angles) = place == "start"
            ? (Game_Controller.CarStart, Game_Controller.CarStartAngles)
            : (Game_Controller.StationSpot, Game_Controller.StationAngles);
        // Of the place's angles only the roll is used; the car is set down with pitch and heading
        // at zero.
        float x = at.X, y = at.Y, z = at.Z, roll = angles.Z;
        CarRig car = null!;
        _world.Load(rt =>
        {
            CityFixture.BuildCity(rt);
            car = CarFactory.Build(rt, 1, "Player_Car");
            car.Root.Transform.Position = new Vector3(x, y, z);
            car.Root.Transform.EulerAngles = new Vector3(0, 0, roll);
        });

        // Four seconds is long enough for a car that slides or tips to show it.
        _world.Seconds(4);

        var p = car.Root.Transform.Position;
        Assert.Equal(y, p.Y, 0.25f);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(x, z)) < 0.5f, $"the car slid to {p}");
        // The up vector's Y is the cosine of the tilt, so 0.99 allows about 8 degrees.
        Assert.True(car.Root.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void The_walker_set_down_at_the_start_stands_on_the_street_and_can_walk_onto_the_pavement()
    {
        Entity walker = null!;
        _world.Load(rt =>
        {
            CityFixture.BuildCity(rt);
            walker = FirstPersonWalker.Create(rt);
            walker.Transform.Position = Game_Controller.WalkerStart;
            // A heading of 270 faces -X, west, so walking forward makes X smaller.
            walker.Transform.EulerAngles = new Vector3(0, 270, 0);
        });

        // The walker needs time to drop onto the street before its footing and height are read.
        _world.Seconds(1);
        Assert.True(walker.GetComponent<FirstPersonWalker>()!.IsGrounded);
        Assert.Equal(10.84f, walker.Transform.Position.Y, 0.05f);

        _world.Runtime.Input.SetKey(Key.W, true);
        _world.Seconds(3);

        // Twelve metres west: over the kerb onto the pavement of the block beside the street.
        Assert.True(walker.Transform.Position.X < 271f, $"the walker stopped at {walker.Transform.Position}");
        // The added kerb height shows that the walker climbed onto the pavement; on the street the
        // result would be lower by just that much.
        Assert.Equal(10f + CityTerrain.KerbHeight + FirstPersonWalker.FootOffset, walker.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_car_driven_off_the_quay_lands_in_the_water_volume()
    {
        CarRig car = null!;
        var entered = new List<string>();
        _world.Load(rt =>
        {
            var city = CityFixture.BuildCity(rt);
            // The component writes into the test's own list, so the entries can be read after the
            // scene is loaded.
            city.Water[0].AddComponent<TriggerLog>().Entered = entered;
            car = CarFactory.Build(rt, 1, "Player_Car");
            car.Root.Tag = "Player";
            // The tile whose western neighbour is the basin. The car starts 5 east of its centre,
            // facing west, in the lane that runs open into the water.
            var quay = CityMap.Centre(2, 11);
            car.Root.Transform.Position = new Vector3(quay.X + 5f, CityMap.LowerLevel + CityTerrain.CarRideHeight, quay.Y + 3.5f);
            car.Root.Transform.EulerAngles = new Vector3(0, 270, 0);
        });
        _world.Frames(10);
        // The throttle is set directly from here, with no keys and no driver component, so the car
        // simply rolls straight on.
        car.Controller.AiControl = true;
        car.Controller.StartEngine();
        car.Controller.Throttle = 0.6f;

        _world.Seconds(5);

        Assert.Contains("Player", entered);
        // The trigger reaches above the quay, so entering it is not enough; the car must also have
        // dropped below street level.
        Assert.True(car.Root.Transform.Position.Y < CityMap.LowerLevel);
    }

    private sealed class TriggerLog : Component
    {
        public List<string> Entered { get; set; } = new();

        /// <summary>
        /// Notes the tag of whatever enters, once for each entry, so a tag may appear more than
        /// once.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Tag);
    }
}
