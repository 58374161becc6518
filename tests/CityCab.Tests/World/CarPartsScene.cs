/*
 * Builds the smallest world in which the car's buttons can work: car, walker, map icon, enter
 * buttons, sounds and the level script. The constructor creates everything inside one Load
 * callback, wires the references into carPartsButton and VehicleEnterExit, and then runs a frame.
 * Tests read the public fields to check the outcome. Tap presses an operation through a real
 * UiButton bound by name.
 */
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.World;
using CityCab.Platform;
using CityCab.Platform.VehicleKit;
using CityCab.Platform.Walker;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

/// <summary>A car with trunk, doors, enter buttons, a walker, a map icon and the horn and door sounds.</summary>
internal sealed class CarPartsScene
{
    /// <summary>
    /// The fields are filled inside the Load callback, where the compiler cannot see the
    /// assignment, hence null!. Load runs the callback before it returns, so they are set once the
    /// constructor ends.
    /// </summary>
    public Entity Car = null!, Trunk = null!, LeftDoor = null!, RightDoor = null!;
    public Entity Button1 = null!, Button2 = null!, Walker = null!, Icon = null!;
    public AudioSource Horn = null!, Body = null!;
    public carPartsButton Buttons = null!;
    public VehicleEnterExit EnterExit = null!;

    public CarPartsScene(TestWorld world)
    {
        world.Load(rt =>
        {
            Car = new Entity(rt, "Player_Car") { Tag = Tags.Player };
            // The controller must be added before VehicleEnterExit is made, because that
            // initializer fetches it from the car with GetComponent.
            Car.AddComponent<CarController>();
            Trunk = new Entity(rt, "Trunk", Car);
            LeftDoor = new Entity(rt, "LeftDoor", Car);
            RightDoor = new Entity(rt, "RightDoor", Car);
            Walker = new Entity(rt, "FPSController") { Tag = Tags.Human };
            Walker.AddComponent<FirstPersonWalker>();
            Walker.AddComponent<BoxCollider>();
            _ = new Entity(rt, "View", Walker);
            // Twenty units from the car at the origin, so the two bodies start well apart.
            Walker.Transform.LocalPosition = new(20, 0, 0);
            EnterExit = Car.AddComponent(new VehicleEnterExit { Car = Car.GetComponent<CarController>(), Walker = Walker, CameraObject = new Entity(rt, "CarCamera") });
            Icon = new Entity(rt, "PlayerIcon", Walker);
            // A nonzero offset lets tests tell an untouched icon from one that was reparented and
            // reset to zero.
            Icon.Transform.LocalPosition = new(1, 2, 3);
            Button1 = new Entity(rt, "Enter1");
            Button2 = new Entity(rt, "Enter2");
            Horn = new Entity(rt, "Horn").AddComponent(new AudioSource { Clip = "horn" });
            Body = new Entity(rt, "Body").AddComponent(new AudioSource { Clip = "door" });
            GamePlayScript.Static = new Entity(rt, "Level").AddComponent<GamePlayScript>();
            Buttons = new Entity(rt, "CarButtons").AddComponent(new carPartsButton
            {
                trunk = Trunk, leftDoor = LeftDoor, rightDoor = RightDoor, player = Car,
                button1 = Button1, button2 = Button2, FPSPlayer = Walker, playerIcon = Icon,
            });
        });
        // After this frame the buttons are registered in carPartsButton.Static and the door flags
        // are down. A test that wants other flags must set them after building the scene.
        world.Frames(1);
        _runtime = world.Runtime;
    }

    /// <summary>
    /// Set last in the constructor and used by Tap, which makes a new button entity on each call.
    /// </summary>
    private readonly Runtime _runtime;

    /// <summary>Taps an on-screen button bound to the operation, as the player would; a fault in a later step is only logged.</summary>
    public void Tap(string operation)
        => new Entity(_runtime, "Button " + operation).AddComponent(new UiButton().Bind(Buttons.Entity, operation)).Tap();
}
