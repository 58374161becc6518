using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Platform.VehicleKit;

/// <summary>
/// The inside of the player's car, seen from the driver's seat in the car camera's wheel view: dashboard,
/// a needle speedometer, a steering wheel that turns with the front wheels, the windscreen's pillars and
/// the roof's edge, with the bonnet ahead. While it shows, the outer shell that would block the driver's
/// eye (cabin, glass, roof sign) is hidden. Only renderers: nothing of it collides or can be tapped.
/// </summary>
public sealed class Cockpit : Component
{
    /// <summary>Steering-wheel degrees per degree of the front wheels.</summary>
    public const float SteeringRatio = 8f;
    /// <summary>The dial's scale ends here.</summary>
    public const float DialTopKmh = 160f;
    /// <summary>The needle sweeps this many degrees from 0 to <see cref="DialTopKmh"/>, symmetric about straight up.</summary>
    public const float DialSweep = 240f;

    private static readonly Material Plastic = new("Dashboard", Color.Hex(0x4A4843));
    private static readonly Material DashTop = new("Dashboard Top", Color.Hex(0x2C2B29));
    private static readonly Material Carpet = new("Carpet", Color.Hex(0x1A1A1C));
    private static readonly Material Lining = new("Headliner", Color.Hex(0x9A968F));
    private static readonly Material Grip = new("Wheel Grip", Color.Hex(0x141416));
    private static readonly Material Chrome = Glossy(new Material("Chrome", Color.Hex(0xC4C8CC)), 0.8f);
    private static readonly Material DialFace = new("Dial Face", Color.Hex(0x0E0F12));
    private static readonly Material Tick = Glowing(new Material("Dial Tick", Color.Hex(0xF2F2EE)));
    private static readonly Material RedTick = Glowing(new Material("Dial Red Tick", Color.Hex(0xE0402A)));
    private static readonly Material Needle = Glowing(new Material("Dial Needle", Color.Hex(0xFF7A1A)));
    private static readonly Material Mirror = Glossy(new Material("Mirror Glass", Color.Hex(0x5A6B7A)), 0.9f);
    private static readonly Material Blade = new("Wiper Blade", Color.Hex(0x101012));

    /// <summary>Degrees a wiper turns up the glass from where it lies parked along the screen's foot.</summary>
    public const float WiperSweep = 105f;
    /// <summary>Full sweeps (there and back) a second in the heaviest rain; a drizzle gets about half.</summary>
    public const float WiperRate = 1.1f;

    private Entity? _interior;
    private Entity[] _shell = [];
    private Transform? _wheel;
    private Transform? _needle;
    private CarController? _car;
    private Transform[] _wipers = [];
    private float _wiperPhase;

    /// <summary>Whether the inside shows (and the shell in the way is hidden).</summary>
    public bool Shown { get; private set; }

    /// <summary>The steering wheel's turn about its column, degrees, positive clockwise as the driver sees it.</summary>
    public float WheelTurn { get; private set; }

    /// <summary>How hard it rains on the windscreen, 0 to 1: above a trace the wipers sweep, faster the harder it rains.</summary>
    public float Rain { get; set; }

    /// <summary>The wipers' turn up from parked, degrees (0 parked, <see cref="WiperSweep"/> at the top of a sweep).</summary>
    public float WiperAngle { get; private set; }

    protected override void OnCreate() => _car = Entity.GetComponent<CarController>();

    public void Show(bool shown)
    {
        if (shown == Shown) return;
        Shown = shown;
        _interior?.SetActive(shown);
        foreach (var part in _shell) if (!part.IsDestroyed) part.SetActive(!shown);
        if (shown) Pose();
    }

    protected override void OnFrame()
    {
        Wipe(Runtime.Time.DeltaTime);
        if (Shown) Pose();
    }

    /// <summary>
    /// The wipers go on sweeping while it rains; when it stops they finish the sweep under way and park. They
    /// run (unseen) in the chase view too, so the wheel view never shows them starting from rest mid-shower.
    /// </summary>
    private void Wipe(float dt)
    {
        bool raining = Rain > 0.05f;
        if (!raining && _wiperPhase == 0f) return;
        float rate = WiperRate * (0.5f + 0.5f * Math.Clamp(Rain, 0f, 1f));
        float next = _wiperPhase + dt * (raining ? rate : WiperRate);
        _wiperPhase = !raining && next >= 1f ? 0f : next - MathF.Floor(next);
        WiperAngle = WiperSweep * (0.5f - 0.5f * MathF.Cos(_wiperPhase * MathF.Tau));
    }

    private void Pose()
    {
        foreach (var wiper in _wipers) wiper.LocalEulerAngles = new Vector3(0, 0, WiperAngle);
        var car = _car;
        if (car is null) return;
        WheelTurn = car.SteerAngle * SteeringRatio;
        // Both turn about their local y, which points at the driver: a positive angle is clockwise to him.
        if (_wheel is not null) _wheel.LocalEulerAngles = new Vector3(0, WheelTurn, 0);
        if (_needle is not null) _needle.LocalEulerAngles = new Vector3(0, DialAngle(car.SpeedKmh), 0);
    }

    /// <summary>Angle of the needle from straight up, clockwise as the driver sees it, for a speed.</summary>
    public static float DialAngle(float kmh) => -DialSweep / 2 + DialSweep * Math.Clamp(kmh / DialTopKmh, 0f, 1f);

    /// <summary>Sizes of the cabin the inside is fitted to, in the car's local space (+z forward, -x the driver's side).</summary>
    public readonly record struct Fit(float Width, float BeltY, float RoofY, float CabinFront, float CabinRear, Vector3 Eye);

    /// <summary>Builds the inside into <paramref name="car"/>, hidden, and hides <paramref name="shell"/> while it shows.</summary>
    public static Cockpit Build(Entity car, Fit fit, Entity[] shell)
    {
        var cockpit = car.AddComponent<Cockpit>();
        var inside = new Entity(car.Runtime, "Cockpit", car);
        cockpit._interior = inside;
        cockpit._shell = shell;
        var eye = fit.Eye;
        float halfW = fit.Width / 2;
        float front = fit.CabinFront;
        // The glass rakes forward from the roof's edge: its foot, and the dashboard under it, lie ahead of the cabin.
        float glassFoot = front + 0.35f;
        float dashTop = eye.Y - 0.26f;
        float dashBack = eye.Z + 0.5f;
        float dashBottom = fit.BeltY - 0.3f;
        Part(inside, "Dashboard", new Vector3(0, (dashTop + dashBottom) / 2, (dashBack + glassFoot) / 2), new Vector3(fit.Width - 0.16f, dashTop - dashBottom, glassFoot - dashBack), Plastic);
        Part(inside, "Dashboard Top", new Vector3(0, dashTop + 0.01f, (dashBack + glassFoot) / 2 + 0.02f), new Vector3(fit.Width - 0.2f, 0.02f, glassFoot - dashBack - 0.04f), DashTop);
        Part(inside, "Dashboard Lip", new Vector3(0, dashTop - 0.02f, dashBack + 0.02f), new Vector3(fit.Width - 0.18f, 0.06f, 0.05f), DashTop);
        Part(inside, "Centre Console", new Vector3(0, dashTop - 0.17f, dashBack - 0.03f), new Vector3(0.3f, 0.26f, 0.1f), Plastic);
        // Trim along the doors' tops and the tunnel between the seats cover the body's shell below the eye.
        float sill = fit.BeltY + 0.04f, trimBack = eye.Z - 0.6f;
        for (int side = -1; side <= 1; side += 2)
            Part(inside, side < 0 ? "Door Trim Left" : "Door Trim Right", new Vector3(side * (halfW - 0.1f), sill - 0.05f, (dashBack + trimBack) / 2), new Vector3(0.2f, 0.1f, dashBack - trimBack), Plastic);
        Part(inside, "Carpet", new Vector3(0, fit.BeltY + 0.005f, (dashBack + trimBack) / 2), new Vector3(fit.Width - 0.2f, 0.01f, dashBack - trimBack), Carpet);
        Part(inside, "Tunnel", new Vector3(0, sill - 0.05f, (dashBack + trimBack) / 2), new Vector3(0.26f, 0.1f, dashBack - trimBack), DashTop);
        for (int side = -1; side <= 1; side += 2)
            Part(inside, side < 0 ? "Air Vent Left" : "Air Vent Right", new Vector3(side * (halfW - 0.22f), dashTop - 0.06f, dashBack - 0.005f), new Vector3(0.14f, 0.05f, 0.02f), Grip);

        // Roof lining and the pillars either side of the windscreen frame the view.
        float roof = fit.RoofY - 0.03f;
        Part(inside, "Headliner", new Vector3(0, roof, (front + fit.CabinRear) / 2), new Vector3(fit.Width - 0.14f, 0.04f, front - fit.CabinRear), Lining);
        Part(inside, "Windscreen Header", new Vector3(0, roof - 0.04f, front - 0.04f), new Vector3(fit.Width - 0.16f, 0.06f, 0.1f), Lining);
        float rise = roof - dashTop, run = glassFoot - front;
        float rake = MathF.Atan2(run, rise) * MathUtil.Rad2Deg;
        for (int side = -1; side <= 1; side += 2)
        {
            var pillar = Part(inside, side < 0 ? "A Pillar Left" : "A Pillar Right", new Vector3(side * (halfW - 0.1f), dashTop + rise / 2, front + run / 2), new Vector3(0.09f, MathF.Sqrt(rise * rise + run * run), 0.07f), Lining);
            // Its top leans back to the roof.
            pillar.Transform.LocalEulerAngles = new Vector3(-rake, 0, 0);
        }
        var mirror = Part(inside, "Mirror", new Vector3(0.02f, roof - 0.11f, front + 0.02f), new Vector3(0.24f, 0.07f, 0.03f), Plastic);
        Part(mirror, "Glass", new Vector3(0, 0, -0.016f), new Vector3(0.21f, 0.05f, 0.005f), Mirror);
        Part(inside, "Mirror Stem", new Vector3(0.02f, roof - 0.05f, front + 0.02f), new Vector3(0.02f, 0.07f, 0.02f), Plastic);

        cockpit._wipers = Wipers(inside, fit.Width, dashTop, glassFoot, rake);
        cockpit._wheel = SteeringWheel(inside, new Vector3(eye.X, eye.Y - 0.27f, eye.Z + 0.36f));
        // The dial stands in a pod on the dashboard, seen through the top of the wheel.
        var dial = new Vector3(eye.X, eye.Y - 0.225f, dashBack + 0.03f);
        Part(inside, "Meter Pod", new Vector3(dial.X, dial.Y - 0.01f, dial.Z + 0.035f), new Vector3(0.2f, 0.17f, 0.06f), DashTop);
        Part(inside, "Meter Visor", new Vector3(dial.X, dial.Y + 0.085f, dial.Z + 0.0f), new Vector3(0.22f, 0.02f, 0.09f), DashTop);
        cockpit._needle = Speedometer(inside, dial);
        inside.SetActive(false);
        return cockpit;
    }

    /// <summary>
    /// Two blades on arms pivoting at the windscreen's foot, lying in the glass's slope; each returns the
    /// joint that turns them, about the glass's normal (parked they lie to the right along the screen's foot).
    /// </summary>
    private static Transform[] Wipers(Entity inside, float width, float dashTop, float glassFoot, float rake)
    {
        float length = width * 0.36f;
        var joints = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var pivot = new Entity(inside.Runtime, i == 0 ? "Wiper Left" : "Wiper Right", inside);
            pivot.Transform.LocalPosition = new Vector3((i == 0 ? -0.4f : 0.04f) * width, dashTop + 0.03f, glassFoot + 0.02f);
            // Local y up the glass, as the pillars lean; local z out of it.
            pivot.Transform.LocalEulerAngles = new Vector3(-rake, 0, 0);
            var joint = new Entity(inside.Runtime, "Joint", pivot);
            var arm = new Entity(inside.Runtime, "Arm", joint);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, -90f);
            Part(arm, "Arm Rod", new Vector3(0, length * 0.45f, 0.012f), new Vector3(0.012f, length * 0.9f, 0.01f), Blade);
            Part(arm, "Blade", new Vector3(0, length * 0.5f, 0.004f), new Vector3(0.02f, length, 0.014f), Blade);
            joints[i] = joint.Transform;
        }
        return joints;
    }

    /// <summary>The wheel on its column, tilted so its top leans away from the driver; returns the part that turns.</summary>
    private static Transform SteeringWheel(Entity inside, Vector3 centre)
    {
        const float radius = 0.18f, rim = 0.032f;
        var column = new Entity(inside.Runtime, "Steering Column", inside);
        column.Transform.LocalPosition = centre;
        // Local y along the column towards the driver, local z up the wheel's face.
        column.Transform.LocalEulerAngles = new Vector3(-66f, 0, 0);
        var shaft = Part(column, "Shaft", new Vector3(0, -0.14f, 0), new Vector3(0.06f, 0.24f, 0.06f), Plastic);
        shaft.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;

        var spin = new Entity(inside.Runtime, "Steering Wheel", column);
        const int segments = 20;
        float segment = MathF.Tau * radius / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments;
            float r = a * MathUtil.Deg2Rad;
            var piece = Part(spin, "Rim", new Vector3(MathF.Sin(r) * radius, 0, MathF.Cos(r) * radius), new Vector3(segment, rim, rim), Grip);
            piece.Transform.LocalEulerAngles = new Vector3(0, a, 0);
        }
        var hub = Part(spin, "Hub", Vector3.Zero, new Vector3(0.13f, 0.05f, 0.13f), Plastic);
        hub.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        var badge = Part(spin, "Badge", new Vector3(0, 0.028f, 0), new Vector3(0.04f, 0.01f, 0.04f), Chrome);
        badge.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        Part(spin, "Spoke Left", new Vector3(-radius / 2 - 0.02f, 0, -0.01f), new Vector3(radius - 0.04f, 0.02f, 0.05f), Plastic);
        Part(spin, "Spoke Right", new Vector3(radius / 2 + 0.02f, 0, -0.01f), new Vector3(radius - 0.04f, 0.02f, 0.05f), Plastic);
        Part(spin, "Spoke Down", new Vector3(0, 0, -radius / 2 - 0.02f), new Vector3(0.05f, 0.02f, radius - 0.04f), Plastic);
        // A stripe at the top of the rim shows how far the wheel is turned.
        Part(spin, "Top Mark", new Vector3(0, 0.004f, radius), new Vector3(0.03f, rim + 0.004f, rim + 0.004f), Needle);
        return spin.Transform;
    }

    /// <summary>A round dial facing the driver, ticks every 10 km/h (long ones every 20), red past 120; returns the needle's pivot.</summary>
    private static Transform Speedometer(Entity inside, Vector3 centre)
    {
        const float radius = 0.066f, depth = 0.02f;
        var dial = new Entity(inside.Runtime, "Speedometer", inside);
        dial.Transform.LocalPosition = centre;
        // Face (local y) towards the driver and a little up; local z is up the face, local x to the right.
        dial.Transform.LocalEulerAngles = new Vector3(-67f, 0, 0);
        var bezel = Part(dial, "Bezel", new Vector3(0, -0.004f, 0), new Vector3(radius * 2 + 0.018f, depth, radius * 2 + 0.018f), Chrome);
        bezel.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        var face = Part(dial, "Face", Vector3.Zero, new Vector3(radius * 2, depth + 0.002f, radius * 2), DialFace);
        face.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        float top = depth / 2 + 0.003f;
        for (int kmh = 0; kmh <= (int)DialTopKmh; kmh += 10)
        {
            bool major = kmh % 20 == 0;
            float len = major ? 0.017f : 0.009f;
            float a = DialAngle(kmh);
            float r = a * MathUtil.Deg2Rad;
            float at = radius - 0.008f - len / 2;
            var tick = Part(dial, "Tick", new Vector3(MathF.Sin(r) * at, top, MathF.Cos(r) * at), new Vector3(major ? 0.006f : 0.004f, 0.002f, len), kmh > 120 ? RedTick : Tick);
            tick.Transform.LocalEulerAngles = new Vector3(0, a, 0);
        }
        var pivot = new Entity(inside.Runtime, "Needle", dial);
        pivot.Transform.LocalPosition = new Vector3(0, top + 0.002f, 0);
        Part(pivot, "Pointer", new Vector3(0, 0, radius * 0.36f), new Vector3(0.005f, 0.003f, radius * 0.9f), Needle);
        var cap = Part(pivot, "Cap", Vector3.Zero, new Vector3(0.018f, 0.006f, 0.018f), Chrome);
        cap.GetComponent<MeshRenderer>()!.Shape = Primitive.Cylinder;
        return pivot.Transform;
    }

    private static Entity Part(Entity parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var e = new Entity(parent.Runtime, name, parent);
        e.Transform.LocalPosition = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = material;
        return e;
    }

    private static Material Glowing(Material m)
    {
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    private static Material Glossy(Material m, float gloss)
    {
        m.Gloss = gloss;
        return m;
    }
}
