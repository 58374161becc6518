/*
 * Loads the free-mode scene and drives its fare through a whole trip, then checks that the fare's
 * entities carry no physics parts. Start has to run before anything else in a test, because the
 * private properties look up the live scene on each use and find nothing until it is loaded.
 * ParkAt and Horn supply what the player would do, placing the car and pressing the key, and each
 * runs a few frames so the game can react before the asserts read it.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

/// <summary>The fare the player sees, in the shipped free-mode scene, moved on by real horn presses.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PassengerTests : GameTest
{
    private GameplayScene.Parts Parts => GameplayScene.PartsIn(Run.Runtime)!;
    private Passenger Fare => Run.Runtime.Find("Passenger")!.GetComponent<Passenger>()!;
    private Entity Figure => Fare.Figure!;
    private Transform Car => Parts.Car.Root.Transform;

    private void Start()
    {
        Run.Runtime.Settings.ShowControlsCard = false;
        GameScenes.Register(Run.Runtime);
        Run.Runtime.Scenes.LoadNow(SceneNames.FreeMode);
        Run.Seconds(5f);
    }

    /// <summary>Sets the car down on the road at the point, along its street, or <paramref name="back"/> metres short of it.</summary>
    private void ParkAt(Game.Scenes.City.StopPoint point, float back = 0f)
    {
        // Atan2 of X over Z gives the yaw that turns the car's +Z onto the street direction: Along
        // (1, 0, 0) gives 90 degrees, Along (0, 0, 1) gives 0.
        Car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(point.Along.X, point.Along.Z));
        Car.Position = point.Point.Transform.Position + new Vector3(0, CarFactory.RideHeight, 0) - point.Along * back;
        Run.Frames(2);
    }

    private void Horn()
    {
        // The key is down for one frame and then released, so each call is a separate press and a
        // later Horn can count again.
        Run.Runtime.Input.SetKey(Key.H, true);
        Run.Frames(1);
        Run.Runtime.Input.SetKey(Key.H, false);
        Run.Frames(2);
    }

    private static List<T> All<T>(Entity e) where T : class
    {
        var found = new List<T>();
        e.GetComponentsInChildren(found);
        return found;
    }

    private static bool Under(Transform t, Transform parent)
    {
        // The walk begins at the parent, so a transform does not count as being under itself.
        for (var p = t.Parent; p is not null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    /// <summary>
    /// Height is dropped, so a kerb or ride height does not add to the distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_fare_waits_waves_rides_gets_out_and_walks_off_and_the_next_one_waits()
    {
        Start();
        // Single throws unless exactly one point is active, so this lookup also checks that one
        // pick-up is on offer.
        var pick = Parts.Layout.PickPoints.Single(p => p.Point.ActiveSelf);
        Assert.True(Figure.ActiveInHierarchy);
        Assert.True(Flat(Figure.Transform.Position, pick.Kerb) < 0.01f, "it stands on the pavement by the marked point");
        Assert.All(Fare.Seat, s => Assert.False(s.ActiveInHierarchy));

        ParkAt(pick, back: 40f);
        Assert.False(Fare.Waving);
        ParkAt(pick, back: 12f);
        Assert.True(Fare.Waving);
        Assert.InRange(Fare.WavingArm!.LocalEulerAngles.Z, 100f, 180f);

        ParkAt(pick);
        Horn();
        Assert.False(Figure.ActiveInHierarchy);
        Assert.NotEmpty(Fare.Seat);
        Assert.All(Fare.Seat, s => Assert.True(s.ActiveInHierarchy));
        Assert.All(Fare.Seat, s => Assert.True(Under(s.Transform, Car), "it rides as a part of the car"));

        var drop = Parts.Layout.DropPoints.Single(p => p.Point.ActiveSelf);
        ParkAt(drop);
        Horn();
        Assert.All(Fare.Seat, s => Assert.False(s.ActiveInHierarchy));
        Assert.True(Figure.ActiveInHierarchy);
        float outside = Flat(Figure.Transform.Position, Car.Position);
        Assert.InRange(outside, 1f, 2.5f);
        // Three seconds is long enough to see the figure walking away but too short for it to have
        // become the next fare, which is checked ten seconds later.
        Run.Seconds(3f);
        Assert.True(Figure.ActiveInHierarchy);
        Assert.True(Flat(Figure.Transform.Position, Car.Position) > outside + 1.5f, "it walks off");

        Run.Seconds(10f);
        var next = Parts.Layout.PickPoints.Single(p => p.Point.ActiveSelf);
        Assert.True(Flat(Figure.Transform.Position, next.Kerb) < 0.01f, "the next fare waits at the next point");
        Assert.Equal(1, Parts.Jobs.DeliveriesCompleted);
        Assert.Empty(Run.Runtime.Log.Errors);
    }

    [Fact]
    public void The_figure_has_no_body_so_it_neither_blocks_the_car_nor_counts_in_a_zone()
    {
        Start();
        var figure = Run.Runtime.Find("Passenger")!;
        // The search covers the children too, so a collider on a limb would fail this as well.
        Assert.Empty(All<Collider>(figure));
        Assert.Empty(All<Rigidbody>(figure));
        Assert.All(Fare.Seat, s => Assert.Empty(All<Collider>(s)));

        // The fare stands in the pick-up zone, yet only the car's arrival raises the flag.
        Run.Frames(5);
        Assert.False(Game.State.GameManager.Instance.isTrigger);
    }
}
