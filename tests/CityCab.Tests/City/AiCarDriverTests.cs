/*
 * Tests what the AI driver decides by reading the inputs it sets on a car that never moves. Scene
 * places the car, the driver and a target, with or without the city's roads, and one or more
 * frames then let the driver act. With no motion, a test makes the car arrive by placing the
 * target next to it. The cases cover steering, route planning, switching off and on, and the
 * handover between player and driver.
 */
using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Platform.AiDriver;
using CityCab.Platform.Roads;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>The driver's decisions, on a car that stays put (no body): routes, steering, switching, arrival.</summary>
public sealed class AiCarDriverTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarController _car = null!;
    private AiCarDriver _driver = null!;
    private Entity _target = null!;
    private CityLayout? _city;

    /// <summary>
    /// The heading is in degrees about the y axis, and 0 faces +z. Without the city the driver gets
    /// no roads, so there is no road network to plan on.
    /// </summary>
    private void Scene(Vector3 carAt, float heading, Vector3 targetAt, bool withCity = false)
    {
        _world.Load(rt =>
        {
            if (withCity) _city = CityFixture.BuildCity(rt);
            var car = new Entity(rt, "Car");
            car.Transform.Position = carAt;
            car.Transform.EulerAngles = new Vector3(0, heading, 0);
            _car = car.AddComponent<CarController>();
            _driver = car.AddComponent<AiCarDriver>();
            _driver.Roads = _city?.Roads;
            _target = new Entity(rt, "Target");
            _target.Transform.Position = targetAt;
            _driver.Target = _target.Transform;
        });
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    [InlineData(0f, 0)]
    public void It_steers_towards_a_target_ahead_and_gives_throttle(float targetX, int steerSign)
    {
        Scene(Vector3.Zero, 0, new Vector3(targetX, 0, 40));

        _world.Frames(1);

        // Rounding to three decimals turns tiny float remainders into 0, so the straight-ahead
        // case has a sign of 0. Positive steer is towards +x, the right.
        Assert.Equal(steerSign, MathF.Sign(MathF.Round(_car.Steer, 3)));
        Assert.True(_car.Throttle > 0);
        Assert.True(_car.AiControl);
        Assert.True(_car.EngineRunning);
    }

    [Fact]
    public void A_route_through_the_city_keeps_to_the_right_hand_lanes_and_ends_at_the_target()
    {
        // From the start street, heading north, to a pick-up point two junctions away round a corner.
        var start = new Vector3(283.5f, 10.86f, -174.6f);
        Scene(start, 0, Vector3.Zero, withCity: true);
        var goal = _city!.PickPoints[4].Point.Transform.Position;
        // The pick-up points exist only once the city is built, so the target starts at the origin
        // and is moved here, before the first frame makes the driver plan.
        _target.Transform.Position = goal;

        _world.Frames(1);

        var route = _driver.Route;
        Assert.True(route.Count > 4);
        Assert.Equal(goal, route[^1]);
        // The two ends are left out: the last point is the target itself, which need not lie on a
        // lane.
        for (int i = 1; i < route.Count - 1; i++)
        {
            var lane = _city.Roads.NearestRoad(route[i]);
            Assert.True(Vector3.Distance(lane.Position, route[i]) < 3.6f, $"route point {route[i]} is off its lane");
        }
        // The car faces +z, so a second point more than 1 m lower in z would send it backwards at
        // the start.
        Assert.True(route[1].Z > start.Z - 1f, "the route does not begin behind the car");
    }

    [Fact]
    public void It_plans_again_when_the_target_moves_far()
    {
        var start = new Vector3(283.5f, 10.86f, -174.6f);
        Scene(start, 0, new Vector3(283.5f, 10f, -60f), withCity: true);
        _world.Frames(1);
        var before = _driver.Route.Count;

        // The move is over 230 m. The point count serves as the sign of a new route, so the two
        // targets must give routes of different lengths.
        _target.Transform.Position = new Vector3(50f, 10f, -120f);
        _world.Frames(1);

        Assert.NotEqual(before, _driver.Route.Count);
        Assert.Equal(_target.Transform.Position, _driver.Route[^1]);
    }

    [Fact]
    public void Switched_off_it_lets_go_and_switched_on_it_drives_again()
    {
        Scene(Vector3.Zero, 0, new Vector3(0, 0, 50));
        _world.Frames(1);

        // Letting go happens in the assignment itself, as the inputs are checked before another
        // frame runs. The three frames after it show that a disabled driver leaves the throttle
        // alone.
        _driver.Enabled = false;
        Assert.Equal((0f, 0f, 0f, false), (_car.Throttle, _car.Steer, _car.Brake, _car.AiControl));
        _world.Frames(3);
        Assert.Equal(0f, _car.Throttle);

        _driver.Enabled = true;
        _world.Frames(1);
        Assert.True(_car.Throttle > 0);
    }

    [Fact]
    public void Switching_off_and_on_within_a_frame_leaves_the_inputs_set()
    {
        Scene(Vector3.Zero, 0, new Vector3(0, 0, 50));
        _world.Frames(1);
        // Switching off clears the inputs, so after the toggle the driver has to set them again or
        // the car would roll without throttle.
        _driver.Entity.AddComponent<ToggleEveryFrame>().Driver = _driver;

        _world.Frames(2);

        Assert.True(_car.Throttle > 0);
        Assert.True(_car.AiControl);
    }

    [Fact]
    public void DriveTo_takes_the_wheel_from_the_player_and_hands_it_back_when_it_stands_at_the_target()
    {
        Scene(Vector3.Zero, 0, new Vector3(0, 0, 60));
        _car.HasControl = true;
        _world.Frames(1);

        // The 5 is the arrival radius. Unlike following a Target, DriveTo is a single trip that
        // ends by switching the driver off.
        _driver.DriveTo(_target.Transform, 5f);
        _world.Frames(1);
        Assert.False(_car.HasControl);
        Assert.False(_driver.Arrived);

        // The car cannot move, so the target comes to it: (2, 0, 3) is about 3.6 m away, inside
        // the radius of 5.
        _target.Transform.Position = new Vector3(2, 0, 3);
        _world.Frames(1);
        Assert.True(_driver.Arrived);
        Assert.False(_driver.Enabled);
        Assert.True(_car.HasControl);
        Assert.Equal((0f, false), (_car.Throttle, _car.AiControl));
        // Confirms that the car stayed put, so arrival came from the distance alone.
        Assert.Equal(Vector3.Zero, _driver.Transform.Position);
    }

    [Fact]
    public void A_car_following_a_target_keeps_braking_there_and_stays_switched_on()
    {
        // The target is about 2.2 m away and no radius is given, so the driver's own default must
        // count this as arrived.
        Scene(Vector3.Zero, 0, new Vector3(1, 0, 2));

        _world.Frames(2);

        Assert.True(_driver.Arrived);
        Assert.True(_driver.Enabled);
        // Here the driver keeps control and holds full brake, whereas a finished DriveTo releases
        // the car to the player.
        Assert.Equal((0f, 1f, true), (_car.Throttle, _car.Brake, _car.AiControl));
    }

    [Fact]
    public void Without_a_target_it_holds_the_car_on_the_brake()
    {
        Scene(Vector3.Zero, 0, new Vector3(0, 0, 50));
        // Cleared before the first frame, so the driver has never had a target to act on; it must
        // brake rather than leave the inputs untouched.
        _driver.Target = null;

        _world.Frames(2);

        Assert.Equal((0f, 1f), (_car.Throttle, _car.Brake));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>What the distance check does every frame: the driver off, a target, the driver on.</summary>
    private sealed class ToggleEveryFrame : Component
    {
        public AiCarDriver? Driver { get; set; }

        /// <summary>
        /// Off comes first and on last, so the driver ends up enabled but with its inputs just
        /// cleared.
        /// </summary>
        protected internal override void OnFrame()
        {
            Driver!.Enabled = false;
            Driver.Target = Driver.Target;
            Driver.Enabled = true;
        }
    }
}
