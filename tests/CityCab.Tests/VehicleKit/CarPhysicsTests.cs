/*
 * Drives the game's cars over floors, kerbs, ramps and into walls on simulated physics, and judges
 * them by position, speed and tilt. In the usual path Build lays the scene, places the car, gives
 * it control and starts the engine; the test then sets inputs on Car, and Drive steps frames while
 * a callback records extremes or ends the run early. Tests that compare two runs create separate
 * worlds in a local function instead. The constructor resets game-wide statics, so the class runs
 * in the non-parallel collection.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

/// <summary>The car on real physics: a long flat floor whose top is at y = 0, and whatever else a test adds.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CarPhysicsTests : IDisposable
{
    /// <summary>
    /// Height of the car's origin above the ground when it rests on its wheels. Tests add the
    /// height of whatever surface the car stands on.
    /// </summary>
    private const float StandingHeight = 0.86f;
    private readonly TestWorld _world = new();
    /// <summary>
    /// Set while Build loads the scene, so Car, Body and CarTransform work only after Build has
    /// been called.
    /// </summary>
    private CarRig _rig = null!;

    public CarPhysicsTests() => GameStatics.ResetAll();

    public void Dispose() => _world.Dispose();

    private CarController Car => _rig.Controller;
    private Rigidbody Body => _rig.Root.GetComponent<Rigidbody>()!;
    private Transform CarTransform => _rig.Root.Transform;

    /// <summary>
    /// Shapes from extra are added before the car exists. Control and engine are switched on after
    /// loading, so a test that wants an unattended car must turn HasControl off again afterwards.
    /// </summary>
    private void Build(Vector3 carAt, Vector3? carEuler = null, int model = 1, Action<Runtime>? extra = null)
    {
        _world.Load(rt =>
        {
            // Reaches from z = -100 to 1900, enough road for the longest run: 39 s at 160 km/h
            // covers about 1730 m.
            Static(rt, "Floor", new Vector3(0, -0.5f, 900), new Vector3(80, 1, 2000), Vector3.Zero);
            extra?.Invoke(rt);
            _rig = CarFactory.Build(rt, model, "Player_Car");
            _rig.Root.Transform.Position = carAt;
            _rig.Root.Transform.EulerAngles = carEuler ?? Vector3.Zero;
        });
        Car.HasControl = true;
        Car.StartEngine();
    }

    private static void Static(Runtime rt, string name, Vector3 centre, Vector3 size, Vector3 euler)
    {
        var e = new Entity(rt, name);
        e.Transform.Position = centre;
        e.Transform.EulerAngles = euler;
        e.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Runs frames while <paramref name="each"/> watches the car; stops early when it returns false.</summary>
    private void Drive(float seconds, Func<bool>? each = null)
    {
        // The 60 has to agree with TestWorld.Frame, or the seconds asked for would not be the
        // seconds simulated. A fraction of a frame is dropped.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            _world.Frames(1);
            if (each is not null && !each()) return;
        }
    }

    private void Launch(float speed)
    {
        // The car first settles on its wheels for a second; then the speed is set directly, which
        // spares a long run-up before the obstacle.
        Drive(1f);
        Body.Velocity = CarTransform.Forward * speed;
    }

    /// <summary>
    /// About 13.9 m/s, for comparing with ForwardSpeed, which is in metres per second, unlike
    /// SpeedKmh.
    /// </summary>
    private const float FiftyKmh = 50f / 3.6f;

    [Theory]
    [InlineData(1, 110f, 125f)]
    [InlineData(2, 115f, 130f)]
    [InlineData(3, 120f, 140f)]
    [InlineData(4, 135f, 160f)]
    public void Full_throttle_reaches_the_models_top_speed_and_holds_it(int model, float lowest, float highest)
    {
        Build(new Vector3(0, StandingHeight, 0), model: model);
        Car.Throttle = 1;

        Drive(35f);
        float first = Car.SpeedKmh;
        // Four more seconds show whether the speed reached is really the top: a car still gaining
        // would differ by more than the 2 km/h allowed below. The drive ends at once if the car
        // tips.
        Drive(4f, () => CarTransform.Up.Y > 0.95f);
        float later = Car.SpeedKmh;

        Assert.InRange(first, lowest, highest);
        Assert.True(Car.Rpm > 4000f && _rig.Root.GetComponent<AudioSource>()!.Pitch > 1.2f, $"engine at {Car.Rpm} rpm");
        Assert.True(MathF.Abs(later - first) < 2f, $"still changing: {first} then {later} km/h");
        Assert.True(CarTransform.Up.Y > 0.95f);
        Assert.True(MathF.Abs(CarTransform.Position.X) < 2f, $"drifted to x = {CarTransform.Position.X}");
    }

    [Theory]
    [InlineData(1, 3.4f, 4.5f)]
    [InlineData(2, 3.0f, 3.9f)]
    [InlineData(3, 2.7f, 3.5f)]
    [InlineData(4, 2.2f, 3.0f)]
    public void Each_dearer_car_reaches_50_sooner(int model, float soonest, float latest)
    {
        Build(new Vector3(0, StandingHeight, 0), model: model);
        // Settling is kept out of the measured time.
        Drive(1f);
        Car.Throttle = 1;
        float t = 0;

        // The frame's time is added before the speed is checked, so the frame that reaches 50
        // counts. A car that never gets there ends with t near 10 and fails the range.
        Drive(10f, () => { t += TestWorld.Frame; return Car.ForwardSpeed < FiftyKmh; });

        Assert.InRange(t, soonest, latest);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Let_go_at_50_the_car_is_below_10_within_six_seconds_but_rolls_on_for_a_while(int model)
    {
        Build(new Vector3(0, StandingHeight, 0), model: model);
        Car.Throttle = 1;
        Drive(10f, () => Car.ForwardSpeed < FiftyKmh);

        Car.Throttle = 0;
        Drive(2f);
        float afterTwo = Car.SpeedKmh;
        Drive(4f);

        // At least 20 km/h must be left after two seconds, so rolling drag cannot act like a
        // brake, yet four seconds later the speed must be under 10.
        Assert.InRange(afterTwo, 20f, 45f);
        Assert.True(Car.SpeedKmh < 10f, $"still at {Car.SpeedKmh} km/h");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Full_brake_from_50_stops_within_15_metres_in_a_straight_line(int model)
    {
        Build(new Vector3(0, StandingHeight, 0), model: model);
        Car.Throttle = 1;
        Drive(10f, () => Car.ForwardSpeed < FiftyKmh);
        float start = CarTransform.Position.Z;

        Car.Throttle = 0;
        Car.Brake = 1;
        Drive(5f, () => Car.ForwardSpeed > 0.05f);

        // From 13.9 m/s, 15 m means a mean slowing of about 6.4 m/s² and 7 m about 13.8, so brakes
        // that are too strong fail as well as weak ones.
        Assert.InRange(CarTransform.Position.Z - start, 7f, 15f);
        Assert.True(MathF.Abs(CarTransform.Position.X) < 0.3f && CarTransform.Up.Y > 0.98f);
    }

    [Fact]
    public void At_low_speed_the_car_climbs_a_kerb_onto_the_pavement()
    {
        // The slab's top is at 0.18 and its near edge at z = 20, so the goal of 28 lies 8 m past
        // the kerb.
        Build(new Vector3(0, StandingHeight, 0), extra: rt => Static(rt, "Pavement", new Vector3(0, 0.09f, 30), new Vector3(30, 0.18f, 20), Vector3.Zero));
        Car.Throttle = 0.3f;

        Drive(12f, () => CarTransform.Position.Z < 28f);

        Assert.True(CarTransform.Position.Z >= 28f, $"stopped at z = {CarTransform.Position.Z}");
        // The tolerance is smaller than the kerb's 0.18, so a car still at street level would not
        // pass.
        Assert.Equal(StandingHeight + 0.18f, CarTransform.Position.Y, 0.1f);
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(50f, 30f)]
    [InlineData(70f, 15f)]
    public void A_kerb_taken_at_city_speed_neither_throws_nor_flips_the_car(float kmh, float angle)
    {
        Build(new Vector3(0, StandingHeight, 0), new Vector3(0, angle, 0),
            extra: rt => Static(rt, "Pavement", new Vector3(0, 0.09f, 60), new Vector3(80, 0.18f, 40), Vector3.Zero));
        Car.Throttle = 1;
        // The car speeds up to the wanted speed, then coasts while the next drive watches it. The
        // pavement begins at z = 40.
        Drive(10f, () => Car.SpeedKmh < kmh);
        Car.Throttle = 0;
        float lowestUp = 1, highest = 0;

        Drive(3f, () =>
        {
            lowestUp = MathF.Min(lowestUp, CarTransform.Up.Y);
            highest = MathF.Max(highest, CarTransform.Position.Y);
            return true;
        });

        // Without this check a car that stopped short of the kerb would pass the two tests below
        // without having met it.
        Assert.True(CarTransform.Position.Z > 42f, "the car never reached the pavement");
        // An up.y of 0.93 is a tilt of about 22 degrees.
        Assert.True(lowestUp > 0.93f, $"tipped to up.y = {lowestUp}");
        Assert.True(highest < StandingHeight + 0.18f + 0.25f, $"thrown up to y = {highest}");
    }

    [Fact]
    public void The_handbrake_swings_the_tail_out_in_a_turn()
    {
        // Each call has its own world with the same seed, floor and start, so the handbrake is the
        // one difference between the two results.
        float Turn(bool handbrake)
        {
            using var world = new TestWorld();
            CarRig rig = null!;
            world.Load(rt =>
            {
                Static(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), Vector3.Zero);
                rig = CarFactory.Build(rt, 1, "Player_Car");
                rig.Root.Transform.Position = new Vector3(0, StandingHeight, -150);
            });
            rig.Controller.HasControl = true;
            world.Seconds(1f);
            // The car faces +Z, so this is 17 m/s straight ahead, about 61 km/h, given without a
            // run-up.
            rig.Root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 17);
            world.Frames(2);
            rig.Controller.Steer = 0.5f;
            rig.Controller.Handbrake = handbrake;
            world.Seconds(1f);
            // The heading starts at 0 and grows with this steering, so a larger angle means the
            // car has come round further.
            return rig.Root.Transform.EulerAngles.Y;
        }

        float plain = Turn(false), sliding = Turn(true);

        Assert.True(plain > 5f && plain < 90f, $"plain turn {plain}");
        Assert.True(sliding > plain + 10f, $"handbrake turn {sliding} vs {plain}");
    }

    [Fact]
    public void At_low_speed_full_lock_turns_a_tight_circle()
    {
        Build(new Vector3(0, StandingHeight, 0));
        Car.Throttle = 0.25f;
        Car.Steer = 1;
        // The first three seconds bring the car into its circle, so the start from rest does not
        // stretch the measured span.
        Drive(3f);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;

        Drive(10f, () =>
        {
            var p = CarTransform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            return true;
        });

        Assert.True(maxX - minX < 24f && maxZ - minZ < 24f, $"circle spans {maxX - minX} x {maxZ - minZ} m");
        // A car that stood still would also stay within 24 m, so a least width is asked for too.
        Assert.True(maxX - minX > 3f, "the car did not go round");
        Assert.True(CarTransform.Up.Y > 0.95f);
    }

    [Fact]
    public void Drives_up_and_down_a_ten_degree_ramp_upright()
    {
        // The sides of a 10 degree slope 40 m long: 40 * sin 10 = 6.946 up and 40 * cos 10 =
        // 39.392 along.
        const float length = 40f, rise = 6.946f, run = 39.392f;
        Build(new Vector3(0, StandingHeight, 0), extra: rt =>
        {
            // The normal of the rising face. A box is placed by its centre, so shifting it half
            // its 1 m thickness against the normal puts its top face, not its middle, on the line
            // from the floor at z = 20 to the top at z = 59.392. Otherwise the ramp would meet
            // floor and platform with a step.
            var n = new Vector3(0, MathF.Cos(10 * MathUtil.Deg2Rad), -MathF.Sin(10 * MathUtil.Deg2Rad));
            Static(rt, "Ramp Up", new Vector3(0, rise / 2, 20 + run / 2) - n * 0.5f, new Vector3(12, 1, length), new Vector3(-10, 0, 0));
            Static(rt, "Top", new Vector3(0, rise - 0.5f, 20 + run + 10), new Vector3(12, 1, 20), Vector3.Zero);
            // The falling face leans the other way, so its normal is n with Z reversed.
            var m = new Vector3(0, n.Y, -n.Z);
            Static(rt, "Ramp Down", new Vector3(0, rise / 2, 20 + run + 20 + run / 2) - m * 0.5f, new Vector3(12, 1, length), new Vector3(10, 0, 0));
        });
        Car.Throttle = 0.7f;
        float lowestUp = 1, highest = 0;

        Drive(25f, () =>
        {
            lowestUp = MathF.Min(lowestUp, CarTransform.Up.Y);
            highest = MathF.Max(highest, CarTransform.Position.Y);
            // The second ramp ends at z = 118.8. Throttle is cut 10 m beyond that and the drive
            // ends 20 m beyond it.
            if (CarTransform.Position.Z > 20 + run + 20 + run + 10) Car.Throttle = 0;
            return CarTransform.Position.Z < 20 + 2 * run + 40;
        });

        Assert.True(highest > rise + 0.5f, "never reached the top");
        Assert.True(CarTransform.Position.Z > 20 + 2 * run + 20, $"stopped at z = {CarTransform.Position.Z}");
        // The slope alone gives an up.y of 0.985; the limit leaves room for pitching at the
        // crests, down to a tilt of about 32 degrees.
        Assert.True(lowestUp > 0.85f, $"tilted to up.y = {lowestUp}");
    }

    [Fact]
    public void A_wall_stops_the_car_at_top_speed()
    {
        Build(new Vector3(0, StandingHeight, 0), extra: rt => Static(rt, "Wall", new Vector3(0, 2, 60), new Vector3(20, 4, 1), Vector3.Zero));
        // At 34 m/s the car covers about 0.57 m in a frame, more than half the wall's thickness,
        // which makes this a test against passing through. The wall's near face is at z = 59.5.
        Launch(34f);
        Car.Throttle = 1;
        float furthest = 0;

        // The furthest point is kept, not only the last, so a car that entered the wall and was
        // pushed out again still fails.
        Drive(4f, () => { furthest = MathF.Max(furthest, CarTransform.Position.Z); return true; });

        Assert.True(furthest < 59.5f, $"reached z = {furthest}");
        Assert.True(CarTransform.Position.Z < 59.5f);
    }

    [Fact]
    public void Set_down_with_a_roll_it_settles_on_its_four_wheels()
    {
        // A roll of 7 degrees leaves the wheels on one side lower than the other, so the springs
        // have to level the car.
        Build(new Vector3(0, StandingHeight, 0), new Vector3(0, 0, 7));
        Car.HasControl = false;

        Drive(3f);

        Assert.True(CarTransform.Up.Y > 0.999f, $"up = {CarTransform.Up}");
        Assert.Equal(4, Car.GroundedWheels);
        Assert.InRange(CarTransform.Position.Y, 0.8f, 0.9f);
        Assert.True(Body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Placed_at_its_standing_height_it_barely_moves()
    {
        Build(new Vector3(0, StandingHeight, 0));
        Car.HasControl = false;
        float lowest = float.MaxValue, highest = float.MinValue;

        Drive(2f, () =>
        {
            lowest = MathF.Min(lowest, CarTransform.Position.Y);
            highest = MathF.Max(highest, CarTransform.Position.Y);
            return true;
        });

        // The spread covers both sinking and bouncing, so it also shows that StandingHeight is
        // close to where the springs come to rest.
        Assert.True(highest - lowest < 0.08f, $"bobbed between {lowest} and {highest}");
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(240)]
    public void Slow_and_fast_frame_rates_drive_the_car_as_sixty_does(int framesPerSecond)
    {
        static (float Height, float Kmh) Run(int fps)
        {
            using var world = new TestWorld();
            CarRig rig = null!;
            world.Load(rt =>
            {
                Static(rt, "Floor", new Vector3(0, -0.5f, 400), new Vector3(40, 1, 1000), Vector3.Zero);
                rig = CarFactory.Build(rt, 1, "Player_Car");
                rig.Root.Transform.Position = new Vector3(0, StandingHeight, 0);
            });
            rig.Controller.HasControl = true;
            rig.Controller.StartEngine();
            rig.Controller.Throttle = 1;
            // Ticks the runtime directly, since TestWorld.Frames has a fixed step. The simulated
            // time is six seconds at every rate: 120 ticks of 0.05 s at 20 frames a second, 1440
            // at 240.
            for (int i = 0; i < 6 * fps; i++) world.Runtime.Tick(1f / fps);
            return (rig.Root.Transform.Position.Y, rig.Controller.SpeedKmh);
        }

        var reference = Run(60);
        var other = Run(framesPerSecond);

        Assert.Equal(reference.Height, other.Height, 2);
        Assert.True(MathF.Abs(reference.Kmh - other.Kmh) < 1f, $"{other.Kmh} km/h against {reference.Kmh}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void Standing_on_its_brakes_the_car_stays_put_even_on_a_ramp(float slope)
    {
        // The ramp is 1 m thick and centred on the origin, so its surface is about 0.5 up there.
        // The car starts 0.2 above its standing height, tilted like the ramp, and drops onto it.
        Build(new Vector3(0, 0.5f + StandingHeight + 0.2f, 0), new Vector3(-slope, 0, 0),
            extra: rt => Static(rt, "Ramp", new Vector3(0, 0, 0), new Vector3(20, 1, 200), new Vector3(-slope, 0, 0)));
        Car.HasControl = false;
        // The landing is over before the position is noted, so only creeping in the next 30
        // seconds counts.
        Drive(2f);
        var stopped = CarTransform.Position;

        Drive(30f);

        Assert.True(Vector3.Distance(stopped, CarTransform.Position) < 0.05f, $"crept from {stopped} to {CarTransform.Position}");
    }

    [Fact]
    public void A_kinematic_car_does_not_move_under_throttle()
    {
        Build(new Vector3(0, StandingHeight, 0));
        Body.IsKinematic = true;
        Car.Throttle = 1;

        Drive(2f);

        // The height is compared as well, so neither the engine nor gravity may move a kinematic
        // car.
        Assert.True(Vector3.Distance(new Vector3(0, StandingHeight, 0), CarTransform.Position) < 1e-3f);
        Assert.Equal(0f, Car.ForwardSpeed);
    }

    [Fact]
    public void Left_alone_a_rolling_car_brakes_to_a_stop()
    {
        Build(new Vector3(0, StandingHeight, 0));
        Launch(10f);
        Car.HasControl = false;
        // Full throttle stays set on purpose: without control the car must brake in spite of it.
        Car.Throttle = 1;

        Drive(4f);

        Assert.True(Body.Velocity.Length() < 0.2f, $"still at {Body.Velocity}");
    }

    [Fact]
    public void Reverse_backs_the_car_up_slowly()
    {
        Build(new Vector3(0, StandingHeight, 0));
        Drive(1f);
        // Negative throttle from a standstill asks for reverse; the speed is then expected below
        // zero, between 3 and 8 m/s backwards, with gear -1.
        Car.Throttle = -1;

        Drive(5f);

        Assert.True(Car.ForwardSpeed < -3f && Car.ForwardSpeed > -8f, $"reversing at {Car.ForwardSpeed}");
        Assert.Equal(-1, Car.Gear);
    }

    [Fact]
    public void A_car_on_its_roof_puts_itself_back_on_its_wheels()
    {
        Build(new Vector3(0, 1.2f, 0), new Vector3(0, 30, 180));
        Car.HasControl = false;

        Drive(2.5f);
        // Righting is not immediate: after 2.5 seconds the car must still be upside down, and
        // within 3 more it must be upright.
        Assert.True(CarTransform.Up.Y < 0);

        Drive(3f);
        Assert.True(CarTransform.Up.Y > 0.99f);
        // Righting keeps the heading the car had, compared in whole degrees.
        Assert.Equal(30f, CarTransform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Falling_off_the_world_returns_the_car_to_the_nearest_road()
    {
        // The floor ends at x = 40, so at x = 200 there is nothing under the car and it falls from
        // the first frame.
        Build(new Vector3(200, 5, 0));
        // Stands in for the road lookup: it answers with the middle of the floor at the car's own
        // z, and a heading of 90 degrees that the car did not have before.
        CarRecovery.For(_world.Runtime).NearestRoad = p => (new Vector3(0, StandingHeight, p.Z), 90f);
        float lowest = float.MaxValue;

        // Ends as soon as x drops to 100 or less, which happens when the car is put back on the
        // road. The lowest height is noted on the way.
        Drive(4f, () => { lowest = MathF.Min(lowest, CarTransform.Position.Y); return CarTransform.Position.X > 100; });
        Drive(2f);

        // From y = 5 this is a fall of 24 m, about 2.2 seconds, so the car must not be brought
        // back too early.
        Assert.True(lowest < -19f);
        Assert.True(MathF.Abs(CarTransform.Position.X) < 0.5f);
        Assert.InRange(CarTransform.Position.Y, 0.7f, StandingHeight + 1.01f);
        Assert.Equal(90f, CarTransform.EulerAngles.Y, 0);
    }
}
