using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// Builds the fare the player sees: a figure of primitives like the city's pedestrians, with arms to wave and
/// legs to walk, and its likeness on the taxi's rear windows, where the chase view sees it ride.
/// </summary>
public static class PassengerFigure
{
    // The car's panes a rider shows through: the rear window (or the tailgate's) and the two rear side windows.
    private static readonly string[] Panes = ["Rear Window", "Trunk/Tailgate Glass", "Rear Window Left", "Rear Window Right"];
    // What the dark glass leaves of a colour.
    private const float ThroughGlass = 0.45f;
    private const uint Glass = 0x1C2A38;

    public static Passenger Build(Runtime rt, Game_Controller jobs, CarRig car, IReadOnlyList<StopPoint> pickPoints, IReadOnlyList<StopPoint> dropPoints)
    {
        var kit = new SceneKit("Passenger");
        var host = new Entity(rt, "Passenger");
        var passenger = host.AddComponent<Passenger>();
        var shirts = CityPalette.Shirts;
        var shirtMaterials = new Material[shirts.Length];
        var seatShirts = new Material[shirts.Length];
        for (int i = 0; i < shirts.Length; i++)
        {
            shirtMaterials[i] = kit.Mat(shirts[i]);
            seatShirts[i] = kit.Mat(Tinted(shirts[i]));
        }

        var figure = new Entity(rt, "PassengerFigure", host);
        figure.AddComponent<RenderGroup>();
        // Seated in the taxi the look for the ground starts inside the car, and no shade is laid.
        var shade = figure.AddComponent<GroundShadow>();
        shade.Size = new Vector2(0.8f, 0.7f);
        shade.Darkness = 0.45f;
        var trousers = kit.Mat(CityPalette.Trousers);
        var skin = kit.Mat(CityPalette.Skin);
        var left = Limb(figure, "LeftLeg", new Vector3(-0.1f, 0.85f, 0), new Vector3(0.17f, 0.85f, 0.24f), trousers);
        var right = Limb(figure, "RightLeg", new Vector3(0.1f, 0.85f, 0), new Vector3(0.17f, 0.85f, 0.24f), trousers);
        var torso = SceneKit.Part(figure, "Torso", Primitive.Box, new Vector3(0.5f, 0.65f, 0.3f), shirtMaterials[0], new Vector3(0, 1.18f, 0));
        SceneKit.Part(figure, "Head", Primitive.Sphere, new Vector3(0.3f, 0.3f, 0.3f), skin, new Vector3(0, 1.68f, 0));
        var leftArm = Limb(figure, "LeftArm", new Vector3(-0.31f, 1.46f, 0), new Vector3(0.12f, 0.6f, 0.14f), shirtMaterials[0]);
        var rightArm = Limb(figure, "RightArm", new Vector3(0.31f, 1.46f, 0), new Vector3(0.12f, 0.6f, 0.14f), shirtMaterials[0]);

        var seat = new List<Entity>();
        var seatShirtParts = new List<MeshRenderer>();
        foreach (var name in Panes)
        {
            var pane = car.Root.FindChild(name);
            if (pane?.GetComponent<MeshRenderer>() is not { } glass) continue;
            seat.Add(Rider(pane, glass.Size, kit.Mat(Tinted(CityPalette.Skin)), seatShirts[0], seatShirtParts));
        }

        passenger.PickPoints = jobs.pickPoins;
        passenger.DropPoints = jobs.dropPoints;
        jobs.PickUpCompleted += passenger.PickedUp;
        jobs.DropOffCompleted += passenger.DroppedOff;
        passenger.Car = car.Root.Transform;
        passenger.Figure = figure;
        passenger.WavingArm = rightArm.Transform;
        passenger.LeftLeg = left.Transform;
        passenger.RightLeg = right.Transform;
        passenger.Seat = seat.ToArray();
        passenger.WaitSpots = Spots(pickPoints, static p => p.Kerb);
        passenger.LeaveSpots = Spots(dropPoints, static p => p.Kerb);
        passenger.LeaveAlong = Spots(dropPoints, static p => p.Along);
        passenger.Shirts = shirtMaterials;
        passenger.SeatShirts = seatShirts;
        passenger.ShirtParts = [torso, leftArm.GetChild(0).GetComponent<MeshRenderer>()!, rightArm.GetChild(0).GetComponent<MeshRenderer>()!];
        passenger.SeatShirtParts = seatShirtParts.ToArray();
        return passenger;
    }

    /// <summary>A limb hanging from a joint at <paramref name="joint"/>, so turning the joint swings it.</summary>
    private static Entity Limb(Entity figure, string name, Vector3 joint, Vector3 size, Material material)
    {
        var pivot = SceneKit.Pivot(figure, name, joint, isStatic: false);
        SceneKit.Part(pivot, "Limb", Primitive.Box, size, material, new Vector3(0, -size.Y / 2, 0));
        return pivot;
    }

    /// <summary>
    /// A head and shoulders laid just outside a pane, in the colours the glass lets through. The rider sits
    /// behind the front passenger, so on the rear pane it shows right of centre.
    /// </summary>
    private static Entity Rider(Entity pane, Vector3 size, Material skin, Material shirt, List<MeshRenderer> shirtParts)
    {
        bool side = size.X < size.Z;
        var outward = side ? new Vector3(MathF.Sign(pane.Transform.LocalPosition.X), 0, 0) : -Vector3.UnitZ;
        float thin = side ? size.X : size.Z;
        float width = side ? size.Z : size.X;
        var rider = SceneKit.Pivot(pane, "Rider", outward * (thin / 2 + 0.008f), isStatic: false);
        var across = side ? Vector3.UnitZ : Vector3.UnitX;
        float x = side ? 0f : width * 0.22f;
        float head = MathF.Min(0.25f, size.Y * 0.55f);
        float shoulders = size.Y * 0.28f;
        var headSize = Thin(side, head * 0.85f, head);
        var shoulderSize = Thin(side, MathF.Min(width * 0.8f, 0.46f), shoulders);
        SceneKit.Part(rider, "RiderHead", Primitive.Sphere, headSize, skin, across * x + new Vector3(0, -size.Y * 0.5f + shoulders + head * 0.5f - 0.03f, 0));
        shirtParts.Add(SceneKit.Part(rider, "RiderShoulders", Primitive.Box, shoulderSize, shirt, across * x + new Vector3(0, -size.Y * 0.5f + shoulders * 0.5f, 0)));
        return rider;
    }

    private static Vector3 Thin(bool side, float across, float height) => side ? new Vector3(0.01f, height, across) : new Vector3(across, height, 0.01f);

    private static Vector3[] Spots(IReadOnlyList<StopPoint> points, Func<StopPoint, Vector3> spot)
    {
        var spots = new Vector3[points.Count];
        for (int i = 0; i < spots.Length; i++) spots[i] = spot(points[i]);
        return spots;
    }

    private static uint Tinted(uint rgb)
    {
        static uint Mix(uint a, uint b) => (uint)MathF.Round(a + (b - (float)a) * ThroughGlass);
        uint r = Mix(rgb >> 16 & 0xFF, Glass >> 16 & 0xFF), g = Mix(rgb >> 8 & 0xFF, Glass >> 8 & 0xFF), b = Mix(rgb & 0xFF, Glass & 0xFF);
        return r << 16 | g << 8 | b;
    }
}
