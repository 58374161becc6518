/*
 * Drives a first-person walker through simulated time and checks where it ends up: standing,
 * falling, walking, turning, sliding along walls, stepping up, jumping and being seated in a car.
 * Load builds a wide road with the walker on it and lets a test add obstacles in the same scene.
 * Hold and direct Input writes then feed the controls while the world advances frames. Results are
 * read from the walker's transform, mostly through Feet, so expected heights compare directly with
 * Road. Load must run first in a test, since it fills _walker.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Tweens;
using CityCab.Platform.Walker;
using CityCab.Tests.Support;

namespace CityCab.Tests.Platform;

public sealed class FirstPersonWalkerTests : IDisposable
{
    /// <summary>
    /// Height of the road's top surface; positions and expected foot heights are built from it.
    /// </summary>
    private const float Road = 10f;
    private readonly TestWorld _world = new();
    private Entity _walker = null!;


    public void Dispose() => _world.Dispose();

    private InputState Input => _world.Runtime.Input;

    /// <summary>
    /// The transform sits FootOffset above the soles, so subtracting it gives the height to compare
    /// with the ground.
    /// </summary>
    private Vector3 Feet => _walker.Transform.Position - new Vector3(0, FirstPersonWalker.FootOffset, 0);

    /// <summary>A road whose surface is at y = 10 and the walker standing on it at the origin, facing +z.</summary>
    private void Load(Action<Runtime>? extra = null)
    {
        _world.Load(rt =>
        {
            var road = new Entity(rt, "Road");
            // The box is 0.2 thick, so a centre 0.1 below Road puts its top at exactly y = 10.
            road.Transform.Position = new Vector3(0, Road - 0.1f, 0);
            road.AddComponent<BoxCollider>().Size = new Vector3(200, 0.2f, 200);
            _walker = FirstPersonWalker.Create(rt);
            _walker.Transform.Position = new Vector3(0, Road + FirstPersonWalker.FootOffset, 0);
            // Runs last, so a test's extra setup can already rely on the road and the walker.
            extra?.Invoke(rt);
        });
    }

    /// <summary>
    /// Releases the key afterwards, so later time in the same test runs without it. Other keys set
    /// beforehand, such as shift, stay down throughout.
    /// </summary>
    private void Hold(Key key, float seconds)
    {
        Input.SetKey(key, true);
        _world.Seconds(seconds);
        Input.SetKey(key, false);
    }

    [Fact]
    public void CreateBuildsTheNamedTaggedWalkerWithItsCameraFirst()
    {
        Load();
        Assert.Equal("FPSController", _walker.Name);
        Assert.Equal("Human", _walker.Tag);
        // The camera is reached by child index here and in EyeHeightAboveFeet, so it has to stay
        // the first child.
        Assert.NotNull(_walker.GetChild(0).GetComponent<Camera>());
        Assert.Equal(FirstPersonWalker.EyeHeight, EyeHeightAboveFeet(), 3);
        Assert.True(_walker.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(_walker, _world.Runtime.Find("FPSController"));
    }

    private float EyeHeightAboveFeet() => _walker.GetChild(0).Transform.Position.Y - Feet.Y;

    [Fact]
    public void StandsOnTheRoadWithoutSinking()
    {
        Load();
        _world.Seconds(2f);
        Assert.Equal(Road, Feet.Y, 2);
        Assert.True(_walker.GetComponent<FirstPersonWalker>()!.IsGrounded);
    }

    [Fact]
    public void StandingStillLeavesTheTransformUntouched()
    {
        Load();
        _world.Seconds(0.5f);
        // The first half second lets the walker settle; from then on even a write of an unchanged
        // position could show up as a new version.
        int version = _walker.Transform.Version;
        _world.Seconds(1f);
        Assert.Equal(version, _walker.Transform.Version);
    }

    [Fact]
    public void FallsOntoTheRoadFromAbove()
    {
        Load();
        // Five units up leaves the walker in the air, and two seconds are enough for it to land.
        _walker.Transform.Position += new Vector3(0, 5, 0);
        _world.Seconds(2f);
        Assert.Equal(Road, Feet.Y, 2);
    }

    [Theory]
    [InlineData(Key.W, 0f, 4f)]
    [InlineData(Key.S, 0f, -4f)]
    [InlineData(Key.D, 4f, 0f)]
    [InlineData(Key.A, -4f, 0f)]
    public void WalksAtWalkingSpeed(Key key, float x, float z)
    {
        Load();
        // One second at 4 units per second should cover 4 units; the comparison rounds to one
        // decimal, which absorbs frame-sized differences.
        Hold(key, 1f);
        Assert.Equal(x, _walker.Transform.Position.X, 1);
        Assert.Equal(z, _walker.Transform.Position.Z, 1);
        Assert.Equal(Road, Feet.Y, 2);
    }

    [Fact]
    public void RunsWithShiftAndTurnsWithTheArrowKeysAndTheLockedMouse()
    {
        Load();
        Input.SetKey(Key.LeftShift, true);
        Hold(Key.W, 1f);
        Input.SetKey(Key.LeftShift, false);
        Assert.Equal(8f, _walker.Transform.Position.Z, 1);

        // A quarter turn in 0.75 s means the arrow keys turn at 120 degrees per second.
        Hold(Key.Right, 0.75f);
        Assert.Equal(90f, _walker.Transform.EulerAngles.Y, 0);

        // Without pointer lock the mouse movement must be ignored, so the yaw stays at 90.
        Input.LookDelta = new Vector2(600, 0);
        _world.Frames(1);
        Assert.Equal(90f, _walker.Transform.EulerAngles.Y, 0);
        Input.PointerLocked = true;
        // With the pointer locked, 600 units of movement add 90 degrees of yaw and 100 units give
        // 15 of pitch, which is 0.15 degrees per unit on both axes.
        Input.LookDelta = new Vector2(600, 100);
        _world.Frames(1);
        Assert.Equal(180f, _walker.Transform.EulerAngles.Y, 0);
        Assert.Equal(15f, _walker.GetComponent<FirstPersonWalker>()!.Pitch, 1);
    }

    [Fact]
    public void AWallStopsItAndItSlidesAlong()
    {
        Load(rt =>
        {
            var wall = new Entity(rt, "Wall");
            wall.Transform.Position = new Vector3(0, Road + 1.5f, 2f);
            // The 30 degree yaw turns the wall's normal to (sin 30, 0, cos 30), the (0.5, 0,
            // 0.866) used below.
            wall.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.5f);
        });
        Hold(Key.W, 2f);

        var pos = _walker.Transform.Position;
        var wallNormal = new Vector3(0.5f, 0, 0.866f);
        // Half the wall (0.25) and half the walker (0.3) keep its centre this far in front of the wall's middle.
        Assert.True(Vector3.Dot(pos - new Vector3(0, pos.Y, 2f), wallNormal) < -0.54f, $"walked into the wall at {pos}");
        // Walking along +z into that normal leaves a sideways part of -0.433 per unit, about 1.7
        // units per second towards -x, so two seconds give ample room to pass -1.5.
        Assert.True(pos.X < -1.5f, $"it slid along the slanted wall only to {pos}");
        Assert.Equal(Road, Feet.Y, 2);
    }

    [Fact]
    public void StepsUpAKerb()
    {
        Load(rt =>
        {
            var kerb = new Entity(rt, "Pavement");
            // The kerb spans z = 3 to 9 and its top is 0.2 above the road. Walking 1.5 s reaches
            // about z = 6, well onto it.
            kerb.Transform.Position = new Vector3(0, Road + 0.1f, 6f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 6);
        });
        Hold(Key.W, 1.5f);
        Assert.True(_walker.Transform.Position.Z > 5f);
        Assert.Equal(Road + 0.2f, Feet.Y, 2);
    }

    [Fact]
    public void JumpsWithSpaceAndLandsAgain()
    {
        Load();
        _world.Frames(2);
        // Space is down for a single frame, so the rise measured 0.2 s later comes from one short
        // press.
        Input.SetKey(Key.Space, true);
        _world.Frames(1);
        Input.SetKey(Key.Space, false);
        _world.Seconds(0.2f);
        Assert.True(Feet.Y > Road + 0.3f);
        _world.Seconds(1f);
        Assert.Equal(Road, Feet.Y, 2);
    }

    [Fact]
    public void DoesNothingWhileSeatedUnderTheCarOrWithItsColliderOff()
    {
        Entity car = null!;
        Load(rt =>
        {
            car = new Entity(rt, "Player_Car");
            car.Transform.Position = new Vector3(20, Road + 0.5f, 0);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        });
        var collider = _walker.GetComponent<BoxCollider>()!;
        // The switched-off collider is what the later steps depend on: it keeps the walker passive
        // even after it has left the car.
        collider.Enabled = false;
        _walker.Transform.SetParent(car.Transform, keepWorld: false);
        _walker.Transform.LocalPosition = new Vector3(-0.36f, -0.27f, -0.39f);
        _walker.Transform.LocalRotation = Quaternion.Identity;
        _walker.GetChild(0).SetActive(false);

        Input.PointerLocked = true;
        Input.LookDelta = new Vector2(300, 0);
        Hold(Key.W, 1f);
        // Exact equality is intended: neither W, the mouse nor gravity may shift the seated pose
        // at all.
        Assert.Equal(new Vector3(-0.36f, -0.27f, -0.39f), _walker.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, _walker.Transform.LocalRotation);

        _walker.Transform.SetParent(null);
        // Three units above the road with the collider still off, the walker must neither fall nor
        // walk.
        _walker.Transform.Position = new Vector3(0, Road + 3, 0);
        Hold(Key.W, 1f);
        Assert.Equal(new Vector3(0, Road + 3, 0), _walker.Transform.Position);

        collider.Enabled = true;
        Hold(Key.W, 1f);
        Assert.Equal(Road, Feet.Y, 2);
        // Once the collider is on again, the same key press makes it fall and walk at once; the
        // bound is looser than the full 4 units.
        Assert.True(_walker.Transform.Position.Z > 3f);
    }

    [Fact]
    public void WalkerBuiltWithoutABodyGetsOneAndDoesNotBumpIntoItself()
    {
        Load(rt =>
        {
            var bare = new Entity(rt, "Bare") { Tag = "Human" };
            // Ten units to the side keeps this walker clear of the one Load creates, as both
            // respond to W.
            bare.Transform.Position = new Vector3(10, Road + FirstPersonWalker.FootOffset, 0);
            bare.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
            bare.AddComponent<FirstPersonWalker>();
        });
        var walker = _world.Runtime.Find("Bare")!;
        Hold(Key.W, 1f);
        Assert.True(walker.GetComponent<Rigidbody>()!.IsKinematic);
        // Covering the full 4 units shows that its own box did not block it.
        Assert.Equal(4f, walker.Transform.Position.Z, 1);
    }

    [Fact]
    public void IsNoticedByZonesAsHuman()
    {
        string? seen = null;
        Load(rt =>
        {
            var zone = new Entity(rt, "Zone");
            // The trigger spans z = 3 to 5, so a one-second walk from 0 to 4 ends inside it.
            zone.Transform.Position = new Vector3(0, Road + 1, 4);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(3, 2, 2);
            zone.AddComponent<Probe>().Seen = tag => seen = tag;
        });
        Hold(Key.W, 1f);
        Assert.Equal("Human", seen);
    }

    /// <summary>
    /// Passes the tag of whatever enters the trigger to the callback, so a test can capture it in a
    /// local variable.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action<string>? Seen { get; set; }
        protected internal override void OnTriggerEnter(Collider other) => Seen?.Invoke(other.Tag);
    }
}
