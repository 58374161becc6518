/*
 * Checks the physics world through the engine's own objects: falling, contact, forces, raycasts,
 * static colliders, bad numbers and scene switches. Each test builds its scene in the callback
 * given to TestWorld.Load, then advances time with Frames, Seconds or Runtime.Tick and reads the
 * result from Transform, Rigidbody or Physics.Queries. Steps are 1/60 s long whatever the frame
 * length, which is why several tests vary the frame rate and expect one answer. Most expected
 * numbers follow from box sizes, where a box reaches half its size to either side of its entity.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class PhysicsWorldTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Entity Floor(Runtime rt, float topY = 0f)
    {
        var floor = new Entity(rt, "Floor");
        // The box is 1 thick, so its centre lies half a unit below the wanted surface: topY -5
        // puts the centre at -5.5.
        floor.Transform.Position = new Vector3(0, topY - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return floor;
    }

    private static Rigidbody Box(Runtime rt, string name, Vector3 at, Vector3? size = null)
    {
        var e = new Entity(rt, name);
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = e.AddComponent<Rigidbody>();
        // The mass of 10 is what the force tests reckon with: 20 N gives 2 m/s².
        rb.Mass = 10;
        return rb;
    }

    [Fact]
    public void FallingBoxLandsOnTheFloorAndRests()
    {
        Rigidbody box = null!;
        _world.Load(rt => { Floor(rt); box = Box(rt, "Crate", new Vector3(0, 5, 0)); });

        _world.Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < 4.5f, "the box falls");
        Assert.True(box.Velocity.Y < -1f, "its velocity is readable while it falls");

        _world.Seconds(3f);
        // A unit box at rest on a surface at 0 has its centre at 0.5; the range leaves room for
        // slight sinking or a small gap at the contact.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void KinematicBodyStaysPutUnderGravityAndWhenHit()
    {
        Rigidbody wall = null!, ball = null!;
        _world.Load(rt =>
        {
            wall = Box(rt, "Post", new Vector3(0, 3, 0), new Vector3(1, 2, 1));
            wall.IsKinematic = true;
            ball = Box(rt, "Ball", new Vector3(-4, 3, 0));
            ball.UseGravity = false;
            ball.Mass = 500;
        });
        ball.Velocity = new Vector3(10, 0, 0);

        _world.Seconds(1.5f);

        Assert.Equal(new Vector3(0, 3, 0), wall.Transform.Position);
        Assert.Equal(Quaternion.Identity, wall.Transform.Rotation);
        // Two unit-wide boxes touch when their centres are 1 apart, so the ball should stop near X
        // -1. At 10 m/s for 1.5 s it would otherwise end far beyond the post.
        Assert.True(ball.Transform.Position.X < -0.9f, "the moving body is stopped by the kinematic one");
        Assert.Equal(Vector3.Zero, wall.Velocity);
    }

    [Fact]
    public void SwitchingKinematicOffMakesTheBodyFallFromRest()
    {
        Rigidbody box = null!;
        _world.Load(rt => { box = Box(rt, "Crate", new Vector3(0, 10, 0)); box.IsKinematic = true; });
        _world.Seconds(1f);
        Assert.Equal(10f, box.Transform.Position.Y);

        box.IsKinematic = false;
        _world.Frames(1);
        // The body spent a second kinematic. Had gravity been adding up meanwhile, the speed would
        // be near -10 after this frame; one step from rest gives only a small fraction of that.
        Assert.InRange(box.Velocity.Y, -0.5f, 0f);
        _world.Seconds(1f);
        Assert.True(box.Transform.Position.Y < 6f);
    }

    [Fact]
    public void TeleportMovesTheBodyAndKeepsItsVelocity()
    {
        Rigidbody box = null!;
        _world.Load(rt => { box = Box(rt, "Crate", new Vector3(0, 5, 0)); box.UseGravity = false; });
        box.Velocity = new Vector3(2, 0, 0);
        _world.Frames(10);

        box.Transform.Position = new Vector3(100, 50, 0);
        _world.Frames(1);

        // The upper limit allows for the one step after the jump: 2 m/s for 1/60 s is about 0.03.
        Assert.InRange(box.Transform.Position.X, 100f, 100.1f);
        Assert.Equal(50f, box.Transform.Position.Y, 3);
        Assert.Equal(2f, box.Velocity.X, 1);
        // The ray starts above the new place, so a hit shows that the collision shape moved along
        // and not just the Transform.
        Assert.True(_world.Runtime.Physics.Queries.Raycast(new Vector3(100, 60, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(box.Entity, hit.Collider.Entity);
    }

    [Fact]
    public void TimeScaleZeroFreezesEverything()
    {
        Rigidbody box = null!;
        _world.Load(rt => box = Box(rt, "Crate", new Vector3(0, 5, 0)));
        _world.Runtime.Time.Scale = 0;
        _world.Seconds(1f);
        Assert.Equal(5f, box.Transform.Position.Y);
        // The step count shows that no steps are run at all, rather than steps that happen to move
        // nothing.
        Assert.Equal(0, _world.Runtime.Physics.StepCount);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(60)]
    [InlineData(30)]
    public void ForceAddedEveryFrameActsTheSameAtAnyFrameRate(int framesPerSecond)
    {
        Rigidbody box = null!;
        _world.Load(rt => { box = Box(rt, "Crate", new Vector3(0, 5, 0)); box.UseGravity = false; });
        for (int i = 0; i < framesPerSecond; i++)
        {
            // The force is asked for once a frame, so the frame's length has to decide how much it
            // adds. At 120 frames a second a frame is half a step, at 30 it is two steps, yet one
            // second of pushing must give the same speed.
            box.AddForce(new Vector3(20, 0, 0));
            box.AddTorque(new Vector3(0, 1, 0));
            _world.Runtime.Tick(1f / framesPerSecond);
        }
        // One more frame, with no new push, gives a force asked for in the last frame a chance to
        // reach a step.
        _world.Runtime.Tick(1f / framesPerSecond);
        // 20 N on 10 kg for 1 s: 2 m/s.
        Assert.Equal(2f, box.Velocity.X, 1);
        Assert.True(box.AngularVelocity.Y > 0.1f);
    }

    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(15)]
    public void StepForcePushedBeforeEachStepActsOncePerStepAtAnyFrameRate(int framesPerSecond)
    {
        Rigidbody box = null!;
        // Damping is off so that the speed can be checked to three decimals.
        _world.Load(rt => { box = Box(rt, "Crate", new Vector3(0, 5, 0)); box.UseGravity = false; box.LinearDamping = 0; });
        int pushes = 0;
        _world.Runtime.Physics.BeforeStep += _ =>
        {
            // The pushes stop at sixty while the loop runs for two seconds, so the total does not
            // depend on how many steps fit exactly. At 144 frames a second some frames hold no
            // step, and at 15 each holds four.
            if (pushes == 60) return;
            pushes++;
            box.AddStepForce(new Vector3(20, 0, 0));
            box.AddStepTorque(new Vector3(0, 1, 0));
        };
        for (int i = 0; i < framesPerSecond * 2; i++) _world.Runtime.Tick(1f / framesPerSecond);

        // Sixty pushes of 20 N on 10 kg, one step (1/60 s) each: 2 m/s, however the steps fell into frames.
        Assert.Equal(60, pushes);
        Assert.Equal(2f, box.Velocity.X, 3);
        Assert.True(box.AngularVelocity.Y > 0.1f);
    }

    [Fact]
    public void RaycastHitsTheNearestColliderAndSkipsTriggersAndTheIgnoredBody()
    {
        Rigidbody car = null!;
        Entity wall = null!;
        _world.Load(rt =>
        {
            Floor(rt);
            car = Box(rt, "Car", new Vector3(0, 1, 0), new Vector3(2, 1, 4));
            car.IsKinematic = true;
            var zone = new Entity(rt, "Zone");
            zone.Transform.Position = new Vector3(0, 1, 5);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(4, 4, 2);
            wall = new Entity(rt, "Wall");
            wall.Transform.Position = new Vector3(0, 1, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        });
        var physics = _world.Runtime.Physics.Queries;

        // The ray starts inside the car, which is passed as the body to ignore, and crosses the
        // trigger between Z 4 and 6. The wall is 1 thick around Z 10, so its near face is at 9.5.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50, car, out var ahead));
        Assert.Equal(wall, ahead.Collider.Entity);
        Assert.Equal(9.5f, ahead.Distance, 2);
        Assert.Equal(new Vector3(0, 1, 9.5f), ahead.Point);

        // With nothing ignored the car is the nearest hit: it is 4 long, so its back is at Z -2,
        // which is 8 from the start.
        Assert.True(physics.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 50, out var fromBehind));
        Assert.Equal(car.Entity, fromBehind.Collider.Entity);
        Assert.Equal(8f, fromBehind.Distance, 2);

        Assert.True(physics.Raycast(new Vector3(0, 0.8f, 0), -Vector3.UnitY, 5, car, out var down));
        Assert.Equal("Floor", down.Collider.Entity.Name);
        Assert.Equal(Vector3.UnitY, down.Normal);

        Assert.True(physics.Raycast(new Vector3(0, 1, 10), Vector3.UnitZ, 5, out var inside));
        // A ray that starts within a collider reports it at distance 0 with a zero normal, so
        // callers that use the normal must expect it to have no direction.
        Assert.Equal((wall, 0f, Vector3.Zero), (inside.Collider.Entity, inside.Distance, inside.Normal));

        // A length of 5 ends inside the trigger and short of the wall. The next line holds that a
        // zero direction is a plain miss, not an error.
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5, car, out _));
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, 5, out _));
    }

    [Fact]
    public void DeactivatedAndDisabledCollidersLeaveTheWorld()
    {
        Entity wall = null!;
        _world.Load(rt =>
        {
            wall = new Entity(rt, "Wall");
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        });
        var physics = _world.Runtime.Physics.Queries;
        var from = new Vector3(0, 0, -5);
        Assert.True(physics.Raycast(from, Vector3.UnitZ, 10, out _));

        wall.SetActive(false);
        // No frame runs between the switches and the rays here, so taking a collider out and
        // putting it back must act at once. Only Destroy below is given a frame before its effect
        // is checked.
        Assert.False(physics.Raycast(from, Vector3.UnitZ, 10, out _));
        wall.SetActive(true);
        Assert.True(physics.Raycast(from, Vector3.UnitZ, 10, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(physics.Raycast(from, Vector3.UnitZ, 10, out _));
        // The collider is switched on again so that the last miss can only be due to the destroyed
        // entity.
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        _world.Runtime.Destroy(wall);
        _world.Frames(1);
        Assert.False(physics.Raycast(from, Vector3.UnitZ, 10, out _));
        Assert.Equal(0, _world.Runtime.Physics.StaticCount);
    }

    [Fact]
    public void MovingStaticColliderFollowsItsEntity()
    {
        Entity gate = null!;
        _world.Load(rt =>
        {
            gate = new Entity(rt, "Gate");
            gate.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
        });
        gate.Transform.Position = new Vector3(10, 0, 0);
        // The move is checked after a frame. The gate is 4 wide and now covers X 8 to 12, so the
        // ray at 0 misses and the ray at 10 hits.
        _world.Frames(1);
        var physics = _world.Runtime.Physics.Queries;
        Assert.False(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10, out _));
        Assert.True(physics.Raycast(new Vector3(10, 0, -5), Vector3.UnitZ, 10, out _));

        // The entity stays at X 10 and only the size changes: 30 wide reaches from -5 to 25, which
        // brings the ray at 0 back onto the gate.
        gate.GetComponent<BoxCollider>()!.Size = new Vector3(30, 2, 0.2f);
        _world.Frames(1);
        Assert.True(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10, out _));
    }

    [Fact]
    public void FastBodyDoesNotTunnelThroughAThinWall()
    {
        Rigidbody fast = null!;
        _world.Load(rt =>
        {
            var wall = new Entity(rt, "Wall");
            wall.Transform.Position = new Vector3(0, 1, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 0.5f);
            // At 40 m/s a step covers about 0.67, more than wall and ball together. From Z 0.3,
            // undamped, the fourteenth step ends at 9.63, just short of the front face at 9.75,
            // and the fifteenth at 10.3, already past the back face at 10.25. Checking only the
            // end positions would see no contact.
            fast = Box(rt, "Ball", new Vector3(0, 1, 0.3f), new Vector3(0.1f, 0.1f, 0.1f));
            fast.UseGravity = false;
        });
        fast.Velocity = new Vector3(0, 0, 40);

        _world.Seconds(1f);

        // The front face is the upper limit; the lower one leaves room for the ball to bounce back
        // a little.
        Assert.InRange(fast.Transform.Position.Z, 8.5f, 9.75f);
    }

    [Fact]
    public void CollisionIsReportedToBothSidesWithRelativeSpeed()
    {
        Rigidbody box = null!;
        CollisionLog floorLog = null!, boxLog = null!;
        _world.Load(rt =>
        {
            floorLog = Floor(rt).AddComponent<CollisionLog>();
            box = Box(rt, "Crate", new Vector3(0, 3, 0));
            boxLog = box.Entity.AddComponent<CollisionLog>();
        });

        _world.Seconds(2f);

        // The first report comes as the box arrives; a settling bounce may add a slow one.
        var hit = Assert.IsType<Collision>(boxLog.Hits.FirstOrDefault());
        Assert.Equal("Floor", hit.Other.Entity.Name);
        // The box drops 2.5 before it touches, which at 9.81 m/s² gives about 7 m/s. The range is
        // wide because the speed at contact depends on where the step falls.
        Assert.InRange(hit.RelativeSpeed, 3f, 8f);
        Assert.True(hit.Normal.Y > 0.99f, "the normal points the way the box is pushed");
        Assert.Equal(boxLog.Hits.Count, floorLog.Hits.Count);
        var back = floorLog.Hits[0];
        Assert.Equal(box.Entity, back.Other.Entity);
        // Both sides get the same contact with the same speed, but each sees the other as Other
        // and gets the normal that points its own way.
        Assert.Equal(-hit.Normal, back.Normal);
        Assert.Equal(hit.RelativeSpeed, back.RelativeSpeed);
    }

    [Fact]
    public void CompoundBodyUsesChildCollidersAndCenterOfMass()
    {
        Rigidbody car = null!;
        _world.Load(rt =>
        {
            Floor(rt);
            var root = new Entity(rt, "Car");
            root.Transform.Position = new Vector3(0, 2, 0);
            car = root.AddComponent<Rigidbody>();
            car.Mass = 1000;
            car.CenterOfMass = new Vector3(0, -0.3f, 0);
            var shell = new Entity(rt, "Shell", root);
            // The shell is 1 high and raised by 0.5, so its underside is level with the root. The
            // car therefore comes to rest with its root at Y 0, not at 0.5.
            shell.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            shell.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        });
        var physics = _world.Runtime.Physics;
        Assert.Equal(1, physics.BodyCount);
        // Only the floor counts as static, because a collider on a child joins the nearest body
        // above it instead of standing alone.
        Assert.Equal(1, physics.StaticCount);

        _world.Seconds(3f);

        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Transform(Vector3.UnitY, car.Transform.Rotation).Y > 0.999f);
        Assert.True(physics.Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Shell", hit.Collider.Entity.Name);
        // The ray reports the child that holds the collider, while the tag is the body's; the root
        // was given none here.
        Assert.Equal("Untagged", hit.Collider.Tag);
    }

    [Fact]
    public void NonFiniteRequestsFromCodeAreIgnored()
    {
        Rigidbody box = null!;
        _world.Load(rt => { box = Box(rt, "Crate", new Vector3(0, 5, 0)); box.UseGravity = false; });
        box.AddForce(new Vector3(float.NaN, 0, 0));
        box.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        box.Transform.Position = new Vector3(float.NaN, 0, 0);
        _world.Seconds(0.5f);
        // Gravity is off, so the position can be compared exactly: if any of the three bad values
        // got through, the box would move or turn into NaN.
        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
    }

    [Fact]
    public void BrokenSimulatedPoseIsPutBackAndLogged()
    {
        Rigidbody box = null!;
        _world.Load(rt => { box = Box(rt, "Crate", new Vector3(0, 5, 0)); box.UseGravity = false; });
        _world.Frames(1);
        // The NaN is written straight into the Jitter body, since the Velocity setter would ignore
        // it, as the test above shows. The frame before it lets the world step once with a good
        // pose.
        box.Record!.Body.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);

        _world.Frames(2);

        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Contains(_world.Runtime.Log.Errors, e => e.Contains("'Crate' broke"));
        // Further frames prove that the NaN is gone from the simulation as well, and does not come
        // back once the pose has been restored.
        _world.Frames(2);
        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
    }

    [Fact]
    public void SceneSwitchReplacesTheSceneryAndKeepsPersistentBodies()
    {
        Rigidbody keeper = null!;
        _world.Load(rt =>
        {
            Floor(rt);
            keeper = Box(rt, "Keeper", new Vector3(0, 3, 0));
        }, "First", 1);
        // The keeper must be marked before the second Load, which otherwise removes it together
        // with the first floor.
        _world.Runtime.DontDestroyOnLoad(keeper.Entity);
        _world.Seconds(1f);
        var physics = _world.Runtime.Physics;
        Assert.Equal((1, 1), (physics.BodyCount, physics.StaticCount));

        _world.Load(rt => Floor(rt, topY: -5f).Name = "LowFloor", "Second", 2);
        Assert.Equal((1, 1), (physics.BodyCount, physics.StaticCount));
        // The ray goes down at X 5, Z 5, clear of the keeper. The old floor at 0 would be hit
        // first if it were still there.
        Assert.True(physics.Queries.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, 50, out var hit));
        Assert.Equal("LowFloor", hit.Collider.Entity.Name);

        _world.Seconds(2f);
        // The keeper had settled on the first floor, so it has to start falling again when that
        // support goes. It ends half its height above the new surface: -5 + 0.5 = -4.5.
        Assert.InRange(keeper.Transform.Position.Y, -4.6f, -4.4f);
    }

    private sealed class CollisionLog : Component
    {
        public List<Collision> Hits { get; } = new();
        protected internal override void OnCollision(Collision collision) => Hits.Add(collision);
    }
}
