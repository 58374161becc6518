/*
 * Drives a pick-up or drop zone with tagged bodies and checks the matching arrival flag on
 * GameManager together with the zone's info box. Zone builds one of the two components in a fresh
 * world, and Stay and Leave from Bodies move a collider in or out and run one frame. Arrived then
 * reads the flag that belongs to the zone under test. The flags live in static state shared with
 * other test classes, so the class joins a common collection that xUnit does not run in parallel.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

[Collection(GameStaticsCollection.Name)]
public sealed class ArrivalZoneTests : GameTest
{
    private Entity _infoBox = null!;

    /// <summary>
    /// The info box starts inactive, so finding it active later proves that the zone switched it
    /// on. One frame runs before the zone is handed out, ahead of any body entering.
    /// </summary>
    private Component Zone(bool drop)
    {
        Component zone = null!;
        Run.Load(rt =>
        {
            _infoBox = new Entity(rt, "InfoBox");
            _infoBox.SetActive(false);
            var e = new Entity(rt, "Zone");
            e.AddComponent<BoxCollider>().IsTrigger = true;
            zone = drop ? e.AddComponent(new dropScript { infoBox = _infoBox }) : e.AddComponent(new pickupScript { infoBox = _infoBox });
        });
        Run.Frames(1);
        return zone;
    }

    private static bool Arrived(bool drop) => drop ? GameManager.Instance.isTriggerForDrop : GameManager.Instance.isTrigger;

    [Theory]
    [InlineData(false, Tags.Player)]
    [InlineData(false, Tags.Human)]
    [InlineData(true, Tags.Player)]
    [InlineData(true, Tags.Human)]
    public void A_tagged_body_latches_the_zone_and_leaving_clears_it(bool drop, string tag)
    {
        var zone = Zone(drop);
        var body = Bodies.Tagged(Run.Runtime, tag);

        zone.Stay(body);
        Assert.True(Arrived(drop));
        Assert.True(_infoBox.ActiveSelf);

        zone.Leave(body);
        Assert.False(Arrived(drop));
        Assert.False(_infoBox.ActiveSelf);
        // The other zone's flag is never touched.
        Assert.False(drop ? GameManager.Instance.isTrigger : GameManager.Instance.isTriggerForDrop);
    }

    [Theory]
    [InlineData(false, "player")]
    [InlineData(false, "Untagged")]
    [InlineData(true, "HUMAN")]
    [InlineData(true, "Human ")]
    public void Other_tags_change_nothing_on_stay_or_leave(bool drop, string tag)
    {
        // The cases differ from the real tags by letter case or one trailing space, so a match
        // that ignores case or trims would fail here.
        var zone = Zone(drop);
        var stranger = Bodies.Tagged(Run.Runtime, tag);

        zone.Stay(stranger);
        Assert.False(Arrived(drop));
        Assert.False(_infoBox.ActiveSelf);

        // With the car inside, the stranger's leaving must not clear what the car latched. Without
        // this half, a Leave that ignored the tag would go unnoticed.
        var car = Bodies.Tagged(Run.Runtime, Tags.Player);
        zone.Stay(car);
        zone.Leave(stranger);
        Assert.True(Arrived(drop));
        Assert.True(_infoBox.ActiveSelf);
    }

    [Fact]
    public void With_car_and_walker_inside_either_leaving_idles_the_zone_until_the_next_step()
    {
        var zone = Zone(drop: false);
        var car = Bodies.Tagged(Run.Runtime, Tags.Player);
        var walker = Bodies.Tagged(Run.Runtime, Tags.Human);

        zone.Stay(car);
        zone.Stay(walker);
        Assert.True(GameManager.Instance.isTrigger);

        // The car has not moved, yet the walker's exit drops the flag: the zone keeps one latch,
        // not a count of bodies. The car's next stay step latches it again.
        zone.Leave(walker);
        Assert.False(GameManager.Instance.isTrigger);
        Assert.False(_infoBox.ActiveSelf);

        zone.Stay(car);
        Assert.True(GameManager.Instance.isTrigger);
        Assert.True(_infoBox.ActiveSelf);
    }

    [Fact]
    public void A_latched_zone_does_not_raise_the_flag_again_after_the_horn_cleared_it()
    {
        var zone = Zone(drop: false);
        var car = Bodies.Tagged(Run.Runtime, Tags.Player);
        zone.Stay(car);

        // HornStep lowers the flag without telling the zone, which still counts itself as latched.
        // The car's further stay therefore leaves the flag down; a Leave would be needed first.
        // The null callback is fine here because no drop is pending.
        carPartsButton.HornStep(GameManager.Instance, null);
        zone.Stay(car);

        Assert.False(GameManager.Instance.isTrigger);
    }
}
