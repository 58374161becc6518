/*
 * Checks when a trigger collider tells its entity that a body entered, stayed or left. The
 * constructor builds the scene anew for every test: a 4 by 2 by 4 zone around (0, 1, 0) carrying a
 * ZoneLog, and a kinematic car parked out of reach at X 20. A test moves or switches off one side,
 * runs frames through TestWorld, and compares the lines ZoneLog wrote, in order. Tests that care
 * only about later events clear those lines first, so a new step added before the clear goes
 * unchecked.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class PhysicsTriggerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private Entity _zone = null!;
    private ZoneLog _log = null!;
    private Rigidbody _car = null!;

    public PhysicsTriggerTests()
    {
        _world.Load(rt =>
        {
            _zone = new Entity(rt, "Zone");
            _zone.Transform.Position = new Vector3(0, 1, 0);
            var trigger = _zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(4, 2, 4);
            _log = _zone.AddComponent<ZoneLog>();
            _car = Body(rt, "Player_Car", "Player", new Vector3(20, 1, 0));
        });
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A kinematic body whose collider sits on a child, as the cars have it.</summary>
    private static Rigidbody Body(Runtime rt, string name, string tag, Vector3 at)
    {
        var root = new Entity(rt, name) { Tag = tag };
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The collider goes on an untagged child, so a line such as "enter Player" can only come
        // out if the tag is looked up on the body's root.
        var shell = new Entity(rt, "Shell", root);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        return rb;
    }

    /// <summary>
    /// The shell is 2 wide, so at X 1 it covers X 0 to 2, well within the zone's -2 to 2.
    /// </summary>
    private void MoveCarInside() => _car.Transform.Position = new Vector3(1, 1, 0);

    [Fact]
    public void EnterOnceStayEveryStepLeaveOnceWithTheBodysTag()
    {
        _world.Frames(3);
        Assert.Empty(_log.Lines);

        MoveCarInside();
        _world.Frames(1);
        Assert.Equal(["enter Player", "stay Player"], _log.Lines);

        _log.Lines.Clear();
        // One tick of three frame lengths makes three physics steps, and stay is told per step,
        // not per frame, hence three lines.
        _world.Runtime.Tick(3 * TestWorld.Frame);
        Assert.Equal(["stay Player", "stay Player", "stay Player"], _log.Lines);
        Assert.Equal("Shell", _log.LastOther!.Entity.Name);

        _log.Lines.Clear();
        _car.Transform.Position = new Vector3(20, 1, 0);
        _world.Frames(2);
        Assert.Equal(["leave Player"], _log.Lines);
    }

    [Fact]
    public void RotatedZoneUsesItsOrientedBox()
    {
        // An axis-aligned box around the turned zone would reach about 3.7 along X and Z and so
        // touch the car at (3.5, 3.5). Only a test against the oriented box gives no line there
        // and an enter at (3.5, -3.5).
        _zone.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
        _zone.GetComponent<BoxCollider>()!.Size = new Vector3(10, 2, 0.5f);
        // The zone's long side now runs from (-x, +z) to (+x, -z).
        _car.Transform.Position = new Vector3(3.5f, 1, 3.5f);
        _world.Frames(1);
        Assert.Empty(_log.Lines);

        _car.Transform.Position = new Vector3(3.5f, 1, -3.5f);
        _world.Frames(1);
        Assert.Equal(["enter Player", "stay Player"], _log.Lines);
    }

    [Fact]
    public void StaticCollidersAndOtherTriggersDoNotCount()
    {
        var rt = _world.Runtime;
        // Both newcomers sit at the zone's centre and overlap it fully, but neither has a
        // Rigidbody, and it is bodies that a zone reports.
        var post = new Entity(rt, "Post");
        post.Transform.Position = new Vector3(0, 1, 0);
        post.AddComponent<BoxCollider>();
        var other = new Entity(rt, "OtherZone");
        other.Transform.Position = new Vector3(0, 1, 0);
        other.AddComponent<BoxCollider>().IsTrigger = true;

        _world.Frames(3);

        Assert.Empty(_log.Lines);
    }

    public static TheoryData<string> SwitchOffs => ["body deactivated", "body destroyed", "collider disabled", "trigger deactivated", "trigger destroyed", "trigger collider disabled", "trigger collider removed"];

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void SwitchingEitherSideOffEndsTheOverlapWithALeave(string how)
    {
        MoveCarInside();
        _world.Frames(2);
        _log.Lines.Clear();

        var rt = _world.Runtime;
        // Each case removes one side of the overlap by a different route. The names must match
        // SwitchOffs exactly, since an unmatched string would fall through and change nothing.
        switch (how)
        {
            case "body deactivated": _car.Entity.SetActive(false); break;
            case "body destroyed": rt.DestroyImmediate(_car.Entity); break;
            case "collider disabled": _car.Entity.GetChild(0).GetComponent<BoxCollider>()!.Enabled = false; break;
            case "trigger deactivated": _zone.SetActive(false); break;
            case "trigger destroyed": rt.DestroyImmediate(_zone); break;
            case "trigger collider disabled": _zone.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "trigger collider removed": _zone.RemoveComponent(_zone.GetComponent<BoxCollider>()!); break;
        }

        // No frame has run since the switch, so the leave has to be told during the call itself.
        // The three frames after it prove that the next steps do not tell it a second time.
        Assert.Equal(["leave Player"], _log.Lines);
        _world.Frames(3);
        Assert.Equal(["leave Player"], _log.Lines);
    }

    [Fact]
    public void ZonesAreWatchedOnlyWhileActiveAndATrigger()
    {
        var physics = _world.Runtime.Physics;
        var trigger = _zone.GetComponent<BoxCollider>()!;
        Assert.Equal(1, physics.TriggerCount);

        _zone.SetActive(false);
        Assert.Equal(0, physics.TriggerCount);
        _zone.SetActive(true);
        Assert.Equal(1, physics.TriggerCount);

        int statics = physics.StaticCount;
        trigger.IsTrigger = false;
        // Turning a trigger into a solid collider is checked after a frame, while turning it back
        // is checked at once. The same collider moves between the two counts, so one rises by one
        // as the other falls by one.
        _world.Frames(1);
        Assert.Equal((0, statics + 1), (physics.TriggerCount, physics.StaticCount));
        trigger.IsTrigger = true;
        Assert.Equal((1, statics), (physics.TriggerCount, physics.StaticCount));

        _world.Runtime.Destroy(_zone);
        _world.Frames(1);
        Assert.Equal(0, physics.TriggerCount);
    }

    [Fact]
    public void ReactivatedBodyEntersAgain()
    {
        MoveCarInside();
        _world.Frames(2);
        _car.Entity.SetActive(false);
        _world.Frames(1);
        _log.Lines.Clear();

        // Switching off ended the old overlap, so the body counts as a newcomer although it never
        // moved, and gets a full enter before its stay.
        _car.Entity.SetActive(true);
        _world.Frames(1);

        Assert.Equal(["enter Player", "stay Player"], _log.Lines);
    }

    [Fact]
    public void TwoBodiesAreTrackedApart()
    {
        var walker = Body(_world.Runtime, "FPSController", "Human", new Vector3(-1, 1, 0));
        MoveCarInside();
        _world.Frames(1);
        // The lines are sorted because the order in which two bodies are told within a step is not
        // part of what is checked; the unsorted comparison below does fix stay before leave.
        Assert.Equal(["enter Human", "enter Player", "stay Human", "stay Player"], _log.Lines.Order());

        _log.Lines.Clear();
        walker.Transform.Position = new Vector3(30, 1, 0);
        _world.Frames(1);
        // Stays are told before leaves, so a zone latched by one body re-latches only on the next step.
        Assert.Equal(["stay Player", "leave Human"], _log.Lines);
    }

    [Fact]
    public void TriggerOnTheBodyItselfIgnoresThatBody()
    {
        var sensor = new Entity(_world.Runtime, "Sensor", _car.Entity);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The sensor is a child of the car and large enough to enclose the 2 by 1 by 4 shell, so
        // an empty log shows that a body's own colliders are left out.
        trigger.Size = new Vector3(6, 6, 6);
        var log = sensor.AddComponent<ZoneLog>();

        _world.Frames(2);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ZoneThatHidesItselfOnEnterGetsItsLeave()
    {
        // The zone goes inactive in the middle of being told of the enter. It must still get the
        // matching leave, and no stay in between, or whatever it latched on enter would remain
        // latched.
        _log.DeactivateOnEnter = true;
        MoveCarInside();
        _world.Frames(1);
        Assert.Equal(["enter Player", "leave Player"], _log.Lines);
        Assert.False(_zone.ActiveSelf);
    }

    private sealed class ZoneLog : Component
    {
        public List<string> Lines { get; } = new();
        public Collider? LastOther { get; private set; }
        public bool DeactivateOnEnter { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            // The line is added before the entity is switched off, because SetActive can tell the
            // leave before it returns, and the log would then read leave before enter.
            Lines.Add("enter " + other.Tag);
            if (DeactivateOnEnter) Entity.SetActive(false);
        }

        protected internal override void OnTriggerStay(Collider other)
        {
            Lines.Add("stay " + other.Tag);
            LastOther = other;
        }

        protected internal override void OnTriggerLeave(Collider other) => Lines.Add("leave " + other.Tag);
    }
}
