/*
 * Presses the car's trunk, door, get-in and horn buttons and checks the resulting angles, sounds,
 * parenting and GameManager flags. Most tests build a CarPartsScene, then call the button methods
 * directly or go through its Tap, which uses a bound UI button. Door presses set isDoorOpen, which
 * carInOut needs before it seats or unseats the walker. The horn turns a zone's arrival flag into
 * its done flag, and the last test calls that step without a scene to watch the interstitial
 * request.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

[Collection(GameStaticsCollection.Name)]
public sealed class CarPartsButtonTests : GameTest
{
    /// <summary>
    /// Compares rotations instead of Euler triples, since different triples can describe one
    /// rotation. The absolute value is needed because a quaternion and its negative are the same
    /// rotation. A dot above 0.9999 allows an error of about 1.6 degrees.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Entity e)
    {
        float dot = MathF.Abs(Quaternion.Dot(MathUtil.FromEuler(expected), e.Transform.LocalRotation));
        Assert.True(dot > 0.9999f, $"'{e.Name}' is at {e.Transform.LocalEulerAngles}, expected {expected}");
    }

    [Fact]
    public void Scene_start_registers_the_buttons_and_closes_every_door_in_the_record()
    {
        var game = GameManager.Instance;
        // The flags are raised first, so finding them down after the scene is built proves that
        // its start cleared them.
        game.forLeftDoor = game.forRightDoor = game.forCarInOut = game.isDoorOpen = true;

        var scene = new CarPartsScene(Run);

        Assert.Same(scene.Buttons, carPartsButton.Static);
        Assert.False(game.forLeftDoor || game.forRightDoor || game.forCarInOut || game.isDoorOpen);
        Assert.False(scene.Buttons.forTrunk);
    }

    [Fact]
    public void The_trunk_swings_between_its_open_and_closed_angles()
    {
        var scene = new CarPartsScene(Run);

        scene.Buttons.btnTrunk();
        Assert.True(scene.Buttons.forTrunk);
        AssertAngles(new(35, 0, 180), scene.Trunk);

        scene.Buttons.btnTrunk();
        Assert.False(scene.Buttons.forTrunk);
        AssertAngles(new(-13, 0, 180), scene.Trunk);

        // A third press shows that the swing goes to fixed angles: adding a turn per press could
        // drift, while this must land on 35 again. The trunk also leaves isDoorOpen down, so it
        // cannot let the player in.
        scene.Buttons.btnTrunk();
        AssertAngles(new(35, 0, 180), scene.Trunk);
        Assert.False(GameManager.Instance.isDoorOpen);
    }

    [Fact]
    public void The_last_toggled_door_decides_the_enter_buttons_and_the_open_flag()
    {
        var scene = new CarPartsScene(Run);
        var game = GameManager.Instance;

        scene.Buttons.btnLeftDoor();
        Assert.True(game.forLeftDoor && game.isDoorOpen);
        Assert.True(scene.Button1.ActiveSelf && scene.Button2.ActiveSelf);
        AssertAngles(new(0, 50, 0), scene.LeftDoor);

        scene.Buttons.btnRightDoor();
        Assert.True(game.forRightDoor && game.isDoorOpen);
        AssertAngles(new(180, -50, 0), scene.RightDoor);

        // Closing the left door lowers isDoorOpen and hides both enter buttons although the right
        // door is still open. The shared flag follows the latest press and is not an "or" of the
        // two doors, so the tap on carInOut below has no effect.
        scene.Buttons.btnLeftDoor();
        Assert.False(game.forLeftDoor);
        Assert.True(game.forRightDoor);
        Assert.False(game.isDoorOpen);
        Assert.False(scene.Button1.ActiveSelf || scene.Button2.ActiveSelf);
        AssertAngles(Vector3.Zero, scene.LeftDoor);

        scene.Tap(nameof(carPartsButton.carInOut));
        Assert.False(game.forCarInOut);
        Assert.False(game.isInCar);

        scene.Buttons.btnRightDoor();
        // The closed right door rests at a half turn about X, not at zero. Minus 180 and plus 180
        // give opposite quaternions for one rotation, which the absolute dot in AssertAngles
        // accepts.
        AssertAngles(new(-180, 0, 0), scene.RightDoor);
    }

    [Fact]
    public void Without_an_open_door_carInOut_does_nothing_at_all()
    {
        var scene = new CarPartsScene(Run);

        scene.Tap(nameof(carPartsButton.carInOut));

        var game = GameManager.Instance;
        Assert.False(game.forCarInOut || game.isInCar);
        Assert.Equal(0, scene.Body.PlayCount);
        // The icon's parent and its odd offset of (1, 2, 3) are both unchanged. A refused press
        // must return before reparenting, because a successful one sets the local position to
        // zero.
        Assert.Same(scene.Walker, scene.Icon.Parent);
        Assert.Equal(new Vector3(1, 2, 3), scene.Icon.Transform.LocalPosition);
        Assert.False(scene.EnterExit.Seated);
    }

    [Fact]
    public void With_a_door_open_carInOut_gets_in_out_and_in_again()
    {
        var scene = new CarPartsScene(Run);
        var game = GameManager.Instance;
        // An open door is the precondition for the taps that follow. It stays open throughout, so
        // one press of the door button serves all three.
        scene.Buttons.btnLeftDoor();

        scene.Tap(nameof(carPartsButton.carInOut));
        Assert.True(game.forCarInOut);
        Assert.True(game.isInCar);
        Assert.Same(scene.Car, scene.Icon.Parent);
        Assert.Equal(Vector3.Zero, scene.Icon.Transform.LocalPosition);
        Assert.Equal(1, scene.Body.PlayCount);

        scene.Tap(nameof(carPartsButton.carInOut));
        Assert.False(game.forCarInOut);
        Assert.False(game.isInCar);
        Assert.Same(scene.Walker, scene.Icon.Parent);
        Assert.Equal(Vector3.Zero, scene.Icon.Transform.LocalPosition);

        scene.Tap(nameof(carPartsButton.carInOut));
        Assert.True(game.forCarInOut);
        Assert.True(game.isInCar);
        // The count was 1 after the first entry and is 2 after in, out and in again, so getting
        // out adds no play of the door sound.
        Assert.Equal(2, scene.Body.PlayCount);
    }

    [Fact]
    public void The_enter_exit_component_reads_the_door_state_from_the_record()
    {
        var scene = new CarPartsScene(Run);

        Assert.False(scene.EnterExit.IsDoorOpen());
        scene.Buttons.btnRightDoor();
        Assert.True(scene.EnterExit.IsDoorOpen());
    }

    [Fact]
    public void The_horn_outside_every_zone_sounds_and_changes_no_flag()
    {
        var scene = new CarPartsScene(Run);

        // The horn sounds on each of the two presses even though no zone is latched; sound and job
        // progress are independent.
        scene.Buttons.btnHorn();
        scene.Buttons.btnHorn();

        var game = GameManager.Instance;
        Assert.Equal(2, scene.Horn.PlayCount);
        Assert.False(game.isTrigger || game.isHornDone || game.isTriggerForDrop || game.isHornDoneForDrop);
    }

    [Fact]
    public void The_horn_in_a_pick_up_zone_completes_it_once()
    {
        var scene = new CarPartsScene(Run);
        var game = GameManager.Instance;
        // The flag is raised by hand in place of a zone, which keeps this test on the horn alone.
        game.isTrigger = true;

        scene.Buttons.btnHorn();
        Assert.False(game.isTrigger);
        Assert.True(game.isHornDone);

        // The job cycle consumes the completion; a second press before the zone re-latches completes nothing.
        game.isHornDone = false;
        scene.Buttons.btnHorn();
        Assert.False(game.isHornDone);
        Assert.Equal(2, scene.Horn.PlayCount);
    }

    [Fact]
    public void Leaving_the_pick_up_zone_before_the_horn_completes_nothing()
    {
        var scene = new CarPartsScene(Run);
        var info = new Entity(Run.Runtime, "PickInfo");
        var zoneEntity = new Entity(Run.Runtime, "PickZone");
        zoneEntity.AddComponent<BoxCollider>().IsTrigger = true;
        var zone = zoneEntity.AddComponent(new pickupScript { infoBox = info });
        // The zone gets a frame to come up before the car enters. The info entity is left active
        // here, unlike in the zone tests, because the flags are the main concern.
        Run.Frames(1);
        var car = Bodies.Tagged(Run.Runtime, Tags.Player);

        zone.Stay(car);
        zone.Leave(car);
        // Leave has already lowered isTrigger, so this press finds nothing to complete. Coming
        // back latches the zone anew and the next press succeeds.
        scene.Buttons.btnHorn();
        Assert.False(GameManager.Instance.isHornDone);

        zone.Stay(car);
        scene.Buttons.btnHorn();
        Assert.True(GameManager.Instance.isHornDone);
        Assert.False(GameManager.Instance.isTrigger);
        // The horn completes the pick-up but leaves the info box showing; the car is still inside,
        // and the box goes away when it leaves.
        Assert.True(info.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delivery_completes_with_or_without_the_ad_manager(bool withAdManager)
    {
        var scene = new CarPartsScene(Run);
        // The manager is a static reference that may be absent. The row with false leaves it
        // unassigned, so the horn must cope with having no one to ask for an ad and still finish
        // the delivery.
        if (withAdManager) MobAdsNetwork.instance = new Entity(Run.Runtime, "Ads").AddComponent<MobAdsNetwork>();
        GameManager.Instance.isTriggerForDrop = true;

        scene.Buttons.btnHorn();

        Assert.False(GameManager.Instance.isTriggerForDrop);
        Assert.True(GameManager.Instance.isHornDoneForDrop);
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    public void Only_a_delivery_requests_an_interstitial_and_the_pick_up_completes_first(bool pickUp, bool drop, int interstitials)
    {
        var game = GameManager.Instance;
        game.isTrigger = pickUp;
        game.isTriggerForDrop = drop;
        int requests = 0;
        bool pickUpDoneAtRequest = false;

        // The callback records isHornDone at the moment of the request, which is the one way to
        // see order from outside. With both flags up, one request is made and the pick-up must
        // already be done by then. The asserts follow at once, so the callback has to run before
        // HornStep returns.
        carPartsButton.HornStep(game, () => { requests++; pickUpDoneAtRequest = game.isHornDone; });

        Assert.Equal(interstitials, requests);
        Assert.Equal(pickUp, game.isHornDone);
        Assert.Equal(drop, game.isHornDoneForDrop);
        Assert.False(game.isTrigger || game.isTriggerForDrop);
        if (pickUp && drop) Assert.True(pickUpDoneAtRequest);
    }
}
