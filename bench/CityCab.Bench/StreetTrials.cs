using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Game.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Bench;

/// <summary>
/// The taxi (car 1) driven at the city's kerbs, walls and props on a flat road whose top is at y = 0. The
/// handling bench prints these trials as its street table and the tests check the same rows, so the figures
/// in the README are the ones the tests hold. Each obstacle is made by the builder the city uses.
/// </summary>
public static class StreetTrials
{
    private const float Step = 1f / 60f;

    /// <summary>Seconds after the first hit at which the speed kept is read.</summary>
    public const float AfterHit = 0.75f;

    public readonly record struct Glance(float Kept, float HeadingBefore, float HeadingAfter)
    {
        /// <summary>The car was swung further into the wall than it was heading.</summary>
        public bool TurnedIn => HeadingAfter > HeadingBefore + 2f;
    }

    public readonly record struct PropHit(float Kept, bool Knocked)
    {
        /// <summary>Less than half the speed left: the prop stopped the car.</summary>
        public bool Stopped => Kept < 0.5f;
    }

    /// <summary>
    /// The car meets a kerb edge at <paramref name="angle"/> degrees (90 is square on), climbing onto the
    /// pavement or (with <paramref name="climb"/> false) dropping off it; the driver holds
    /// <paramref name="kmh"/> with the throttle as a player does. Gives the lowest speed from the approach
    /// until the car is wholly over, as a fraction of <paramref name="kmh"/>.
    /// </summary>
    public static float Kerb(float angle, float kmh, bool climb)
    {
        float a = angle * MathUtil.Deg2Rad;
        var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        float v = kmh / 3.6f;
        // Half the car's reach across the edge: where its corners stand relative to its centre.
        float reach = 2.4f * MathF.Sin(a) + 0.95f * MathF.Cos(a);
        float startX = -(reach + 0.5f + v * 0.5f * MathF.Sin(a));
        using var trial = new Trial(rt =>
        {
            // The road on the near side, the pavement (or, dropping off, the road) beyond the edge at x = 0.
            Ground(rt, new Vector3(-150, 0, 0), new Vector3(300, 1, 600), climb ? 0 : CityTerrain.KerbHeight);
            Ground(rt, new Vector3(150, 0, 0), new Vector3(300, 1, 600), climb ? CityTerrain.KerbHeight : 0);
        }, new Vector3(startX, climb ? 0 : CityTerrain.KerbHeight, 0), heading, v);
        float lowest = v;
        while (trial.Time < 30f && trial.Car.Transform.Position.X < reach + 1f)
        {
            trial.Cruise(v);
            trial.Tick();
            lowest = MathF.Min(lowest, trial.Speed);
        }
        return trial.Car.Transform.Position.X < reach + 1f ? 0f : lowest / v;
    }

    /// <summary>
    /// The car runs at <paramref name="kmh"/> into a wall met at <paramref name="angle"/> degrees: a low block
    /// wall, or (with <paramref name="building"/>) a building's face. From the first touch the throttle stays
    /// where it was and the wheel straight. <paramref name="roadGrip"/> is the share of the tyres' grip the road
    /// gives (1 dry; a soaked road gives 1 - <see cref="Weather.WetGripLoss"/>).
    /// </summary>
    public static Glance Wall(float angle, float kmh, bool building, float roadGrip = 1f)
    {
        float a = angle * MathUtil.Deg2Rad;
        var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        float v = kmh / 3.6f;
        float reach = 2.4f * MathF.Sin(a) + 0.95f * MathF.Cos(a);
        using var trial = new Trial(rt =>
        {
            Ground(rt, Vector3.Zero, new Vector3(300, 1, 600), 0);
            var city = new Entity(rt, "City");
            var material = new Material("Wall", Color.Hex(0x888888));
            if (building) SceneKit.Solid(city, "Building", new Vector3(7f, 0, 0), new Vector3(14f, 9.6f, 300f), material);
            else SceneKit.Solid(city, "BlockWall", new Vector3(BlockWalls.Thickness / 2, 0, 0), new Vector3(BlockWalls.Thickness, BlockWalls.Height, 300f), material);
        }, new Vector3(-(reach + 0.3f + v * 0.4f * MathF.Sin(a)), 0, 0), heading, v, roadGrip);
        return Glanced(trial, v, () => HeadingInto(trial.Car.Transform.Forward));
    }

    /// <summary>The car runs at <paramref name="kmh"/> into a prop standing half a metre off its centre line, the throttle held from the touch on.</summary>
    public static PropHit Prop(StreetPropKind kind, float kmh)
    {
        float v = kmh / 3.6f;
        Entity? prop = null;
        LooseProps? pool = null;
        using var trial = new Trial(rt =>
        {
            Ground(rt, Vector3.Zero, new Vector3(300, 1, 600), 0);
            var city = new Entity(rt, "City");
            var kit = new SceneKit("Trial");
            pool = StreetProps.Pool(city, kit);
            prop = StreetProps.Place(city, pool, kit, kind, new Vector3(0.5f, 0, 4f + v * 0.4f), 0f);
        }, Vector3.Zero, Vector3.UnitZ, v);
        // A light prop knocked flying hardly jolts the car: its switching off marks the hit.
        var g = Glanced(trial, v, () => 0f, () => !prop!.ActiveSelf);
        return new PropHit(g.Kept, !prop!.ActiveSelf && pool!.Knocked > 0);
    }

    /// <summary>Drives on until the first hit, then reads the speed <see cref="AfterHit"/> later against the speed at the hit.</summary>
    private static Glance Glanced(Trial trial, float v, Func<float> heading, Func<bool>? hit = null)
    {
        float before = heading();
        bool Hit() => trial.Jolted || (hit?.Invoke() ?? false);
        while (trial.Time < 10f && !Hit())
        {
            trial.Cruise(v);
            trial.Tick();
        }
        if (!Hit()) return new Glance(1f, before, before);
        // What it came in with: the speed before the frame of the hit.
        float atHit = MathF.Max(trial.SpeedBefore, 0.1f);
        float until = trial.Time + AfterHit;
        while (trial.Time < until) trial.Tick();
        return new Glance(trial.Speed / atHit, before, heading());
    }

    /// <summary>Degrees the car heads towards +x (into the wall) from running along it.</summary>
    private static float HeadingInto(Vector3 forward) => MathF.Atan2(forward.X, MathF.Abs(forward.Z)) * MathUtil.Rad2Deg;

    private static void Ground(Runtime rt, Vector3 centre, Vector3 size, float top)
    {
        var e = new Entity(rt, "Road") { IsStatic = true };
        e.Transform.Position = centre + new Vector3(0, top - size.Y / 2, 0);
        e.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>One run: its own runtime with the scene, the taxi standing at the start, then launched.</summary>
    private sealed class Trial : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-trials", Guid.NewGuid().ToString("N"));
        private readonly Runtime _runtime;
        private readonly CarController _controller;
        private readonly Rigidbody _body;
        private Vector3 _lastVelocity, _previous;

        public Trial(Action<Runtime> build, Vector3 groundAt, Vector3 heading, float speed, float roadGrip = 1f)
        {
            _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = _dir, LogToConsole = false });
            CarRig? rig = null;
            _runtime.Scenes.Register(new SceneDefinition("Trial", 0, rt =>
            {
                build(rt);
                rig = CarFactory.Build(rt, 1, "Player_Car");
                rig.Root.Transform.Position = groundAt + new Vector3(0, CarFactory.RideHeight, 0);
                rig.Root.Transform.EulerAngles = new Vector3(0, MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg, 0);
                return [1f];
            }));
            _runtime.Scenes.LoadNow("Trial");
            Car = rig!.Root;
            _controller = rig.Controller;
            _body = Car.GetComponent<Rigidbody>()!;
            _controller.HasControl = true;
            _controller.RoadGrip = roadGrip;
            _controller.StartEngine();
            // Settled on its springs, then sent off at speed.
            for (int i = 0; i < 40; i++) _runtime.Tick(Step);
            _body.Velocity = _lastVelocity = _previous = Car.Transform.Forward * speed;
            Time = 0;
        }

        public Entity Car { get; }
        public float Time { get; private set; }
        public float Speed => new Vector2(_body.Velocity.X, _body.Velocity.Z).Length();
        /// <summary><see cref="Speed"/> before the latest frame.</summary>
        public float SpeedBefore => new Vector2(_lastVelocity.X, _lastVelocity.Z).Length();
        /// <summary>Something struck the car: its velocity jumped by more than tyres or engine can change it in a frame (about 2 g).</summary>
        public bool Jolted { get; private set; }

        /// <summary>The player's foot: more throttle the more the car falls short of the speed, a touch above it lets go.</summary>
        public void Cruise(float target)
            => _controller.Throttle = Math.Clamp((target - _controller.ForwardSpeed) * 2f + 0.15f, 0.01f, 1f);

        public void Tick()
        {
            _runtime.Tick(Step);
            Time += Step;
            if ((_body.Velocity - _previous).Length() > 0.3f) Jolted = true;
            _lastVelocity = _previous;
            _previous = _body.Velocity;
        }

        public void Dispose()
        {
            _runtime.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
