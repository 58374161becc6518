/*
 * Drives the component that moves a walking player into and out of a car, and checks what is
 * handed over each time: parenting, collider, view, camera, car control, engine sound and pointer
 * lock. The constructor builds a small world with a car, a switched-off car camera and a walker
 * with a child view, then wires them to the seat component and runs one frame. Tests call sitInCar
 * and OutFromCar directly or press the exit key, letting simulated time pass where the guard
 * period matters. Door state and the log of seat changes live in fields that the component reaches
 * through delegates.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

[Collection(GameStaticsCollection.Name)]
public sealed class VehicleEnterExitTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarRig _car = null!;
    private VehicleEnterExit _seat = null!;
    private Entity _walker = null!;
    private Entity _walkerView = null!;
    private BoxCollider _walkerCollider = null!;
    private Entity _camera = null!;
    /// <summary>
    /// Read through the IsDoorOpen delegate at the moment of asking, so a test can shut the door
    /// halfway through by changing this field.
    /// </summary>
    private bool _doorOpen = true;
    /// <summary>
    /// Records each SeatedChanged call in order, which lets tests catch a repeated or missing
    /// notification as well as a wrong final state.
    /// </summary>
    private readonly List<bool> _seatedCalls = new();

    public VehicleEnterExitTests()
    {
        // Statics are reset before the world is loaded, so that the car and the seat component are
        // not built on values left by another test.
        GameStatics.ResetAll();
        _world.Load(rt =>
        {
            _car = CarFactory.Build(rt, 1, "Player_Car", withPhysics: false);
            _car.Root.Transform.Position = new Vector3(10, 2.55f, 20);
            // A quarter turn makes local and world axes differ, so a get-out point computed
            // without the car's rotation would land in the wrong place.
            _car.Root.Transform.EulerAngles = new Vector3(0, 90, 0);
            _camera = new Entity(rt, "Camera");
            _camera.AddComponent<Camera>();
            _camera.AddComponent<CarCamera>();
            // The car camera starts switched off, so finding it active later proves that getting
            // in turned it on.
            _camera.SetActive(false);
            _walker = new Entity(rt, "FPSController");
            _walker.Transform.Position = new Vector3(5, 2, 5);
            _walkerCollider = _walker.AddComponent<BoxCollider>();
            _walkerView = new Entity(rt, "FirstPersonCharacter", _walker);
            _seat = _car.Root.AddComponent<VehicleEnterExit>();
            _seat.Car = _car.Controller;
            _seat.CameraObject = _camera;
            _seat.Walker = _walker;
            _seat.IsDoorOpen = () => _doorOpen;
            _seat.SeatedChanged = _seatedCalls.Add;
        });
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Getting_in_seats_the_walker_and_hands_over_the_car()
    {
        // Locked first, so the check for an unlocked pointer below shows that getting in released
        // it.
        _world.Runtime.Input.PointerLocked = true;

        _seat.sitInCar();

        Assert.True(_seat.Seated);
        Assert.Equal([true], _seatedCalls);
        Assert.False(_walkerCollider.Enabled);
        Assert.False(_walkerView.ActiveSelf);
        Assert.True(_camera.ActiveSelf);
        var cam = _camera.GetComponent<CarCamera>()!;
        Assert.Same(_car.Root.Transform, cam.Target);
        Assert.Equal(CarCameraView.Chase, cam.View);
        Assert.Same(_car.Root, _walker.Parent);
        AssertNear(new Vector3(-0.36f, -0.27f, -0.39f), _walker.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, _walker.Transform.LocalRotation);
        Assert.True(_car.Controller.HasControl);
        Assert.True(_car.Controller.EngineRunning);
        Assert.True(_car.Root.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(_world.Runtime.Input.PointerLocked);

        // Control must also survive later updates, since the component takes it away in a frame
        // where nobody is seated.
        _world.Frames(5);
        Assert.True(_car.Controller.HasControl);
    }

    [Fact]
    public void Getting_out_places_the_walker_upright_at_the_get_out_point()
    {
        // The car is pitched by 6° and rolled by 4°, so a walker who simply copied its rotation
        // would come out leaning; only the 90° heading may carry over.
        _car.Root.Transform.EulerAngles = new Vector3(6, 90, 4);
        _seat.sitInCar();

        // Called straight after getting in, while the guard is still running: a direct call is not
        // held back by the guard, unlike the exit key.
        _seat.OutFromCar();

        Assert.False(_seat.Seated);
        Assert.Equal([true, false], _seatedCalls);
        Assert.Null(_walker.Parent);
        var point = _car.Root.FindChild("Get Out Position")!;
        AssertNear(point.Transform.Position, _walker.Transform.Position);
        var euler = _walker.Transform.EulerAngles;
        Assert.Equal(0, euler.X, 3);
        Assert.Equal(0, euler.Z, 3);
        // Heading is compared to one decimal, more loosely than pitch and roll, which must be zero
        // to three decimals.
        Assert.Equal(90, euler.Y, 1);
        Assert.False(_camera.ActiveSelf);
        Assert.True(_walkerView.ActiveSelf);
        Assert.True(_walkerCollider.Enabled);
        Assert.False(_car.Controller.HasControl);
        Assert.False(_car.Controller.EngineRunning);
        Assert.False(_car.Root.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(_world.Runtime.Input.PointerLocked);
        Assert.False(_seat.Entered);
        Assert.False(_seat.Guarded);
    }

    [Fact]
    public void The_default_get_out_point_is_two_and_a_half_units_to_the_left()
    {
        var point = _car.Root.FindChild("Get Out Position");

        Assert.NotNull(point);
        Assert.Same(point, _seat.GetOutPoint);
        AssertNear(new Vector3(-2.5f, 0, 0), point.Transform.LocalPosition);
        // With the car turned 90° about Y, its local left (-X) points along world +Z, so 2.5 units
        // to the left of z = 20 is z = 22.5.
        AssertNear(new Vector3(10, 2.55f, 22.5f), point.Transform.Position);
    }

    [Fact]
    public void Getting_out_with_the_door_shut_does_nothing()
    {
        _seat.sitInCar();
        // Shut only after getting in, so the refusal seen here belongs to getting out.
        _doorOpen = false;

        _seat.OutFromCar();

        Assert.True(_seat.Seated);
        Assert.Equal([true], _seatedCalls);
        Assert.Same(_car.Root, _walker.Parent);
        Assert.True(_car.Controller.HasControl);
    }

    [Fact]
    public void A_second_get_in_while_seated_changes_nothing()
    {
        _seat.sitInCar();
        // Two seconds is past the guard time, so the second call is turned down because the walker
        // is seated and not because of the guard.
        _world.Seconds(2f);
        // Serves as a marker: if the second call seated the walker again, this would be
        // overwritten by the seat offset.
        _walker.Transform.LocalPosition = new Vector3(1, 1, 1);

        _seat.sitInCar();

        Assert.Equal([true], _seatedCalls);
        AssertNear(new Vector3(1, 1, 1), _walker.Transform.LocalPosition);
    }

    [Fact]
    public void In_and_out_repeat_in_full()
    {
        for (int i = 0; i < 3; i++)
        {
            _seat.sitInCar();
            Assert.True(_seat.Seated);
            Assert.Same(_car.Root, _walker.Parent);
            _world.Frames(2);
            _seat.OutFromCar();
            Assert.False(_seat.Seated);
            Assert.Null(_walker.Parent);
            _world.Frames(2);
        }
        // Three rounds must give exactly three pairs; a state left over from one round would drop
        // or double an entry.
        Assert.Equal([true, false, true, false, true, false], _seatedCalls);
    }

    [Fact]
    public void The_exit_key_waits_out_the_guard_and_needs_no_open_door()
    {
        _doorOpen = false;
        _seat.sitInCar();
        Assert.True(_seat.Guarded);

        // Pressed while the guard is up, so the key is ignored and the walker stays seated.
        PressKey(Key.E);
        Assert.True(_seat.Seated);

        // The door is still shut here, so the exit that follows shows that the key path does not
        // ask IsDoorOpen, while OutFromCar does.
        _world.Seconds(1.1f);
        Assert.False(_seat.Guarded);
        PressKey(Key.E);

        Assert.False(_seat.Seated);
        Assert.Null(_walker.Parent);
        Assert.False(_seat.Entered);
        Assert.False(_car.Controller.HasControl);
    }

    [Fact]
    public void Getting_back_in_within_the_guard_time_of_an_earlier_entry_keeps_a_full_guard()
    {
        _seat.sitInCar();
        _world.Seconds(0.6f);
        _seat.OutFromCar();
        _seat.sitInCar();

        // The first entry's wait would have ended here; the second entry's has not.
        _world.Seconds(0.6f);

        // 1.2 s have passed since the first entry but only 0.6 s since the second, so a guard
        // still up must be counting from the second.
        Assert.True(_seat.Guarded);
        // Brings the time since the second entry to 1.1 s, enough for its own guard to run out.
        _world.Seconds(0.5f);
        Assert.False(_seat.Guarded);
    }

    [Fact]
    public void Nobody_seated_means_nobody_drives()
    {
        // Control is forced on from outside with an empty seat; one frame of the component must
        // take it back.
        _car.Controller.HasControl = true;

        _world.Frames(1);

        Assert.False(_car.Controller.HasControl);
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that two calls in a row are
    /// seen as two separate presses.
    /// </summary>
    private void PressKey(Key key)
    {
        _world.Runtime.Input.SetKey(key, true);
        _world.Frames(1);
        _world.Runtime.Input.SetKey(key, false);
        _world.Frames(1);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
