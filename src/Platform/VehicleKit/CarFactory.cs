using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Platform.VehicleKit;

/// <summary>The parts of a built car that the game addresses.</summary>
public sealed record CarRig(
    Entity Root,
    CarController Controller,
    Entity LeftDoor,
    Entity RightDoor,
    Entity Trunk,
    Entity Body,
    Entity Horn,
    Entity[] PaintedParts);

/// <summary>
/// Builds the four cars from primitives. A car's origin rides <see cref="RideHeight"/> above the road
/// when it stands on its wheels; +z is forward, -x is the driver's (left) side.
/// </summary>
public static class CarFactory
{
    public const float RideHeight = 0.85f;
    /// <summary>Beyond this many metres from the camera a car's wheels need not be seen turning.</summary>
    public const float StillBeyond = 50f;

    // Closed poses of the hinged parts; the game swings them open to (0, 50, 0), (180, -50, 0) and (35, 0, 180).
    public static readonly Vector3 LeftDoorClosed = new(0, 0, 0);
    public static readonly Vector3 RightDoorClosed = new(-180, 0, 0);
    public static readonly Vector3 TrunkClosed = new(-13, 0, 180);

    /// <summary>Car paint gleams: glossy enough to be lit per pixel, its highlight sliding over the panels.</summary>
    private const float PaintGloss = 0.6f;

    /// <summary>The paint of cars 1 to 4 (index 0 is car 1).</summary>
    public static Material[] Paints { get; } =
    [
        Gloss(new Material("Paint1", Color.Hex(0xF2C230)), PaintGloss),
        Gloss(new Material("Paint2", Color.Hex(0xD63B30)), PaintGloss),
        Gloss(new Material("Paint3", Color.Hex(0x2F6FD6)), PaintGloss),
        Gloss(new Material("Paint4", Color.Hex(0x2E2E33)), PaintGloss),
    ];

    /// <summary>Paints of the city's traffic, chosen by colour index.</summary>
    public static Material[] TrafficPaints { get; } =
    [
        Gloss(new Material("Traffic White", Color.Hex(0xE8E8E4)), PaintGloss),
        Gloss(new Material("Traffic Silver", Color.Hex(0xA7ADB3)), PaintGloss),
        Gloss(new Material("Traffic Green", Color.Hex(0x3C8A4E)), PaintGloss),
        Gloss(new Material("Traffic Orange", Color.Hex(0xE07B2A)), PaintGloss),
        Gloss(new Material("Traffic Maroon", Color.Hex(0x6E2232)), PaintGloss),
        Gloss(new Material("Traffic Teal", Color.Hex(0x2A8C8C)), PaintGloss),
    ];

    private static readonly Material Glass = Gloss(new Material("Glass", Color.Hex(0x1C2A38)), 0.9f);
    private static readonly Material Trim = new("Trim", Color.Hex(0x1E1E20));
    private static readonly Material Tyre = new("Tyre", Color.Hex(0x151515));
    private static readonly Material Rim = Gloss(new Material("Rim", Color.Hex(0xB9BEC4)), 0.7f);
    private static readonly Material HeadLight = Emissive(new Material("Head Light", Color.Hex(0xFFF4D6)));
    private static readonly Material TailLight = Emissive(new Material("Tail Light", Color.Hex(0xD01818)));
    private static readonly Material HeadlightBeam = new("Headlight Beam", Color.Hex(0xB8B09A)) { NightLight = true };
    private static readonly Material SignLight = Emissive(new Material("Roof Sign", Color.Hex(0xFFF7E0)));

    /// <summary>Proportions of one model, in metres of the car's local space.</summary>
    private readonly record struct Shape(
        float Width, float Length, float SillY, float BeltY, float RoofY,
        float CabinFront, float CabinRear, float Wheelbase, float Track, float WheelRadius,
        bool Hatch, float Mass, Tune Tune);

    /// <summary>How one model drives: power (W), pull off the line (N), tyre grip and air drag; each dearer car is quicker and holds the road better.</summary>
    private readonly record struct Tune(float Power, float DriveForce, float Grip, float Drag);

    private static Shape ShapeOf(int model) => model switch
    {
        2 => new Shape(1.72f, 3.9f, -0.52f, 0.12f, 0.72f, 0.75f, -1.72f, 2.45f, 1.48f, 0.34f, true, 1050f, new Tune(84_000f, 4_800f, 1.5f, 1.95f)),
        3 => new Shape(1.9f, 4.6f, -0.42f, 0.32f, 0.98f, 0.85f, -2.1f, 2.75f, 1.62f, 0.42f, true, 1500f, new Tune(110_000f, 7_300f, 1.58f, 2.1f)),
        4 => new Shape(1.92f, 4.4f, -0.56f, -0.04f, 0.4f, 0.55f, -0.95f, 2.6f, 1.6f, 0.35f, false, 1150f, new Tune(135_000f, 6_800f, 1.7f, 1.75f)),
        _ => new Shape(1.8f, 4.5f, -0.52f, 0.1f, 0.66f, 0.9f, -1.05f, 2.7f, 1.56f, 0.36f, false, 1200f, new Tune(80_000f, 4_800f, 1.45f, 2.0f)),
    };

    /// <summary>Full brake decelerates every model alike, in m/s².</summary>
    private const float BrakeDeceleration = 8f;
    /// <summary>Engine braking with the throttle shut, in m/s².</summary>
    private const float EngineBrakeDeceleration = 1.85f;

    /// <summary>Builds car <paramref name="model"/> (1..4) at the origin; with <paramref name="withPhysics"/> it gets a body and drives.</summary>
    public static CarRig Build(Runtime runtime, int model, string name, bool withPhysics = true, Entity? parent = null)
    {
        model = Math.Clamp(model, 1, 4);
        return Assemble(runtime, model, name, Paints[model - 1], withPhysics, parent);
    }

    /// <summary>A car for the city's traffic: models 2 to 4 in the traffic paints.</summary>
    public static CarRig BuildTraffic(Runtime runtime, int colourIndex, string name, Entity? parent = null)
    {
        int i = Math.Abs(colourIndex);
        var rig = Assemble(runtime, 2 + i % 3, name, TrafficPaints[i % TrafficPaints.Length], withPhysics: true, parent);
        // Only the player's car answers to the names the game looks up.
        rig.Body.Name = "Traffic Body";
        rig.Horn.Name = "Traffic Horn";
        return rig;
    }

    private static CarRig Assemble(Runtime runtime, int model, string name, Material paint, bool withPhysics, Entity? parent)
    {
        var s = ShapeOf(model);
        var root = new Entity(runtime, name, parent);
        // One rigid thing for the renderer: its fixed parts can be drawn together, and from afar all of them.
        root.AddComponent<RenderGroup>().StillBeyond = StillBeyond;
        var painted = new List<Entity>();
        float halfW = s.Width / 2, halfL = s.Length / 2;
        var shade = root.AddComponent<GroundShadow>();
        shade.Size = new Vector2(s.Width + 1.4f, s.Length + 1.6f);
        shade.Darkness = 0.7f;

        // Lower body, with the sides left to the doors between the cabin pillars.
        var body = Part(root, "Body", new Vector3(0, (s.SillY + s.BeltY) / 2, 0), new Vector3(s.Width - 0.06f, s.BeltY - s.SillY, s.Length), paint, painted);
        var door = body.AddComponent<AudioSource>();
        door.Clip = "door";
        door.Spatial = true;
        var horn = new Entity(runtime, "Horn", root);
        horn.Transform.LocalPosition = new Vector3(0, 0, halfL - 0.3f);
        var hornSound = horn.AddComponent<AudioSource>();
        hornSound.Clip = "horn";
        hornSound.Spatial = true;

        float cabinLen = s.CabinFront - s.CabinRear;
        float cabinH = s.RoofY - s.BeltY;
        float cabinZ = (s.CabinFront + s.CabinRear) / 2;
        Part(root, "Cabin", new Vector3(0, s.BeltY + cabinH / 2, cabinZ), new Vector3(s.Width - 0.2f, cabinH, cabinLen), paint, painted);
        Part(root, "Windscreen", new Vector3(0, s.BeltY + cabinH * 0.5f, s.CabinFront + 0.01f), new Vector3(s.Width - 0.34f, cabinH * 0.8f, 0.04f), Glass);
        Part(root, "Rear Window Left", new Vector3(-halfW + 0.09f, s.BeltY + cabinH * 0.5f, s.CabinRear + cabinLen * 0.22f), new Vector3(0.04f, cabinH * 0.7f, cabinLen * 0.3f), Glass);
        Part(root, "Rear Window Right", new Vector3(halfW - 0.09f, s.BeltY + cabinH * 0.5f, s.CabinRear + cabinLen * 0.22f), new Vector3(0.04f, cabinH * 0.7f, cabinLen * 0.3f), Glass);

        // Doors hinge at their front edge, a hand behind the windscreen pillar.
        float doorLen = MathF.Min(cabinLen * 0.55f, 1.2f);
        float doorFront = s.CabinFront - 0.05f;
        float doorH = s.BeltY - s.SillY - 0.06f;
        var left = Hinge(root, "LeftDoor", new Vector3(-halfW, s.SillY + 0.03f, doorFront), LeftDoorClosed);
        DoorPanel(left, LeftDoorClosed, doorLen, doorH, cabinH, paint, painted, side: -1);
        var right = Hinge(root, "RightDoor", new Vector3(halfW, s.SillY + 0.03f, doorFront), RightDoorClosed);
        DoorPanel(right, RightDoorClosed, doorLen, doorH, cabinH, paint, painted, side: 1);

        // Saloons lift a boot lid hinged under the rear window; hatches a tailgate hinged at the roof.
        Entity trunk;
        if (s.Hatch)
        {
            trunk = Hinge(root, "Trunk", new Vector3(0, s.RoofY - 0.02f, s.CabinRear), TrunkClosed);
            float h = s.RoofY - s.SillY - 0.2f;
            ClosedMesh(trunk, TrunkClosed, "Tailgate", new Vector3(0, -h / 2, -0.04f), new Vector3(s.Width - 0.26f, h, 0.07f), paint, painted);
            ClosedMesh(trunk, TrunkClosed, "Tailgate Glass", new Vector3(0, -cabinH * 0.45f, -0.085f), new Vector3(s.Width - 0.5f, cabinH * 0.6f, 0.02f), Glass);
        }
        else
        {
            trunk = Hinge(root, "Trunk", new Vector3(0, s.BeltY + 0.02f, s.CabinRear), TrunkClosed);
            float lidLen = s.CabinRear + halfL - 0.1f;
            ClosedMesh(trunk, TrunkClosed, "Lid", new Vector3(0, 0.02f, -lidLen / 2), new Vector3(s.Width - 0.2f, 0.06f, lidLen), paint, painted);
            Part(root, "Rear Window", new Vector3(0, s.BeltY + cabinH * 0.5f, s.CabinRear - 0.01f), new Vector3(s.Width - 0.34f, cabinH * 0.8f, 0.04f), Glass);
        }
        Part(root, "Hood", new Vector3(0, s.BeltY + 0.02f, (s.CabinFront + halfL) / 2), new Vector3(s.Width - 0.2f, 0.05f, halfL - s.CabinFront - 0.05f), paint, painted);

        Part(root, "Front Bumper", new Vector3(0, s.SillY + 0.12f, halfL + 0.04f), new Vector3(s.Width + 0.02f, 0.22f, 0.16f), Trim);
        Part(root, "Rear Bumper", new Vector3(0, s.SillY + 0.12f, -halfL - 0.04f), new Vector3(s.Width + 0.02f, 0.22f, 0.16f), Trim);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (halfW - 0.22f);
            string sideName = side < 0 ? "Left" : "Right";
            Part(root, "Head Light " + sideName, new Vector3(x, s.BeltY - 0.14f, halfL + 0.005f), new Vector3(0.34f, 0.14f, 0.04f), HeadLight);
            Part(root, "Tail Light " + sideName, new Vector3(x, s.BeltY - 0.12f, -halfL - 0.005f), new Vector3(0.3f, 0.14f, 0.04f), TailLight);
        }
        AddModelDetails(root, model, s, paint, painted);

        var wheels = new CarWheel[4];
        float wheelY = -RideHeight + s.WheelRadius;
        wheels[0] = Wheel(root, "Wheel FL", new Vector3(-s.Track / 2, wheelY, s.Wheelbase / 2), s.WheelRadius, true);
        wheels[1] = Wheel(root, "Wheel FR", new Vector3(s.Track / 2, wheelY, s.Wheelbase / 2), s.WheelRadius, true);
        wheels[2] = Wheel(root, "Wheel RL", new Vector3(-s.Track / 2, wheelY, -s.Wheelbase / 2), s.WheelRadius, false);
        wheels[3] = Wheel(root, "Wheel RR", new Vector3(s.Track / 2, wheelY, -s.Wheelbase / 2), s.WheelRadius, false);

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = "engine";
        engine.Loop = true;
        engine.Volume = CarController.CoastingVolume;
        engine.Spatial = true;

        var controller = root.AddComponent<CarController>();
        controller.Wheels = wheels;
        controller.Wheelbase = s.Wheelbase;
        controller.DriverEye = DriverEye(s);
        controller.EnginePower = s.Tune.Power;
        controller.MaxDriveForce = s.Tune.DriveForce;
        controller.Grip = s.Tune.Grip;
        controller.DragCoefficient = s.Tune.Drag;
        controller.BrakeForce = s.Mass * BrakeDeceleration;
        controller.EngineBraking = s.Mass * EngineBrakeDeceleration;
        if (withPhysics)
        {
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = s.Mass;
            rb.LinearDamping = 0;
            rb.AngularDamping = 0.05f;
            // Well below the axles, so hard corners lean the car instead of rolling it.
            rb.CenterOfMass = new Vector3(0, -0.45f, 0.05f);
            var col = root.AddComponent<BoxCollider>();
            col.Size = new Vector3(s.Width, s.RoofY - s.SillY, s.Length + 0.2f);
            col.Center = new Vector3(0, (s.RoofY + s.SillY) / 2, 0);
            // Slick panels: a car scrapes along a wall or another car rather than sticking to it (the
            // simulation takes the higher friction of the two surfaces, so walls are slick too).
            col.Friction = 0.1f;
        }
        return new CarRig(root, controller, left, right, trunk, body, horn, painted.ToArray());
    }

    /// <summary>The driver's eye: in the left seat, under the roof, a little behind the windscreen.</summary>
    private static Vector3 DriverEye(Shape s) => new(-0.36f, s.RoofY - 0.2f, s.CabinFront - 0.55f);

    /// <summary>The outer parts that stand between the driver's eye and the road; the cockpit hides them while it shows.</summary>
    private static readonly string[] ShellInTheWay =
        ["Cabin", "Windscreen", "Rear Window", "Rear Window Left", "Rear Window Right", "Roof Sign", "Roof Sign Base", "Roof Rail Left", "Roof Rail Right"];

    /// <summary>The beam the headlights throw on the road ahead, seen after dark (the traffic shows its lamps only).</summary>
    public static void AddHeadlightBeam(CarRig car, int model)
    {
        const float length = 14f;
        var s = ShapeOf(Math.Clamp(model, 1, 4));
        var beam = new Entity(car.Root.Runtime, "Headlight Beam", car.Root);
        beam.Transform.LocalPosition = new Vector3(0, -RideHeight + 0.06f, s.Length / 2 + length / 2 - 0.3f);
        var r = beam.AddComponent<MeshRenderer>();
        r.Shape = Primitive.Box;
        r.Size = new Vector3(6f, 0.01f, length);
        r.Material = HeadlightBeam;
    }

    /// <summary>Fits the inside seen from the driver's seat (dashboard, speedometer, steering wheel) to car <paramref name="model"/>.</summary>
    public static Cockpit AddCockpit(CarRig car, int model)
    {
        var s = ShapeOf(Math.Clamp(model, 1, 4));
        var shell = new List<Entity>();
        foreach (var name in ShellInTheWay)
            if (car.Root.FindChild(name) is { } part) shell.Add(part);
        // The doors' glass stands beside the eye.
        foreach (var door in new[] { car.LeftDoor, car.RightDoor })
            if (door.FindChild("Window") is { } glass) shell.Add(glass);
        var fit = new Cockpit.Fit(s.Width, s.BeltY, s.RoofY, s.CabinFront, s.CabinRear, DriverEye(s));
        return Cockpit.Build(car.Root, fit, shell.ToArray());
    }

    private static void AddModelDetails(Entity root, int model, Shape s, Material paint, List<Entity> painted)
    {
        float cabinZ = (s.CabinFront + s.CabinRear) / 2;
        switch (model)
        {
            case 1:
                Part(root, "Roof Sign", new Vector3(0, s.RoofY + 0.12f, cabinZ), new Vector3(0.7f, 0.22f, 0.26f), SignLight);
                Part(root, "Roof Sign Base", new Vector3(0, s.RoofY + 0.01f, cabinZ), new Vector3(0.8f, 0.04f, 0.3f), Trim);
                break;
            case 3:
                for (int side = -1; side <= 1; side += 2)
                    Part(root, side < 0 ? "Roof Rail Left" : "Roof Rail Right", new Vector3(side * (s.Width / 2 - 0.25f), s.RoofY + 0.06f, cabinZ), new Vector3(0.05f, 0.06f, (s.CabinFront - s.CabinRear) * 0.85f), Trim);
                Part(root, "Skid Plate", new Vector3(0, s.SillY + 0.02f, s.Length / 2 - 0.1f), new Vector3(s.Width * 0.6f, 0.06f, 0.3f), Rim);
                break;
            case 4:
                Part(root, "Spoiler", new Vector3(0, s.BeltY + 0.22f, -s.Length / 2 + 0.2f), new Vector3(s.Width - 0.2f, 0.04f, 0.3f), paint, painted);
                for (int side = -1; side <= 1; side += 2)
                    Part(root, side < 0 ? "Spoiler Leg Left" : "Spoiler Leg Right", new Vector3(side * 0.6f, s.BeltY + 0.1f, -s.Length / 2 + 0.2f), new Vector3(0.05f, 0.2f, 0.1f), Trim);
                Part(root, "Stripe", new Vector3(0, s.BeltY + 0.05f, (s.CabinFront + s.Length / 2) / 2), new Vector3(0.3f, 0.02f, s.Length / 2 - s.CabinFront), Rim);
                break;
        }
    }

    private static void DoorPanel(Entity hinge, Vector3 closed, float length, float height, float cabinH, Material paint, List<Entity> painted, int side)
    {
        float x = side * 0.02f;
        ClosedMesh(hinge, closed, "Panel", new Vector3(x, height / 2, -length / 2), new Vector3(0.06f, height, length), paint, painted);
        ClosedMesh(hinge, closed, "Window", new Vector3(x - side * 0.09f, height + cabinH * 0.45f, -length / 2), new Vector3(0.04f, cabinH * 0.7f, length * 0.9f), Glass);
    }

    private static Entity Hinge(Entity root, string name, Vector3 position, Vector3 closedEuler)
    {
        var hinge = new Entity(root.Runtime, name, root);
        hinge.Transform.LocalPosition = position;
        hinge.Transform.LocalEulerAngles = closedEuler;
        return hinge;
    }

    /// <summary>
    /// A mesh under a hinge, given where it sits (in the car's axes, from the hinge) when the hinge shows
    /// its closed angles; any other angles then swing it about the hinge.
    /// </summary>
    private static void ClosedMesh(Entity hinge, Vector3 closedEuler, string name, Vector3 centre, Vector3 size, Material material, List<Entity>? painted = null)
    {
        var undo = Quaternion.Inverse(MathUtil.FromEuler(closedEuler));
        var e = new Entity(hinge.Runtime, name, hinge);
        e.Transform.LocalRotation = undo;
        e.Transform.LocalPosition = Vector3.Transform(centre, undo);
        var r = e.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = material;
        painted?.Add(e);
    }

    private static Entity Part(Entity parent, string name, Vector3 position, Vector3 size, Material material, List<Entity>? painted = null)
    {
        var e = new Entity(parent.Runtime, name, parent);
        e.Transform.LocalPosition = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = material;
        painted?.Add(e);
        return e;
    }

    private static CarWheel Wheel(Entity root, string name, Vector3 position, float radius, bool front)
    {
        var pivot = new Entity(root.Runtime, name, root);
        pivot.Transform.LocalPosition = position;
        var spin = new Entity(root.Runtime, "Spin", pivot);
        // Cylinders stand along y; lay them on their side so they roll about x.
        var tyre = Part(spin, "Tyre", Vector3.Zero, new Vector3(radius * 2, 0.24f, radius * 2), Tyre);
        tyre.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        tyre.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var rim = Part(spin, "Rim", Vector3.Zero, new Vector3(radius * 1.25f, 0.26f, radius * 1.25f), Rim);
        rim.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        rim.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A spoke across the rim makes the roll visible.
        Part(spin, "Spoke", Vector3.Zero, new Vector3(0.27f, radius * 1.1f, 0.08f), Trim);
        return new CarWheel(position, radius, front, pivot.Transform, spin.Transform);
    }

    private static Material Emissive(Material m)
    {
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    private static Material Gloss(Material m, float gloss)
    {
        m.Gloss = gloss;
        return m;
    }
}
