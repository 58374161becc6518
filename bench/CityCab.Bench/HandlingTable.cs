using System.Globalization;
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Scenes;
using CityCab.Platform.VehicleKit;

namespace CityCab.Bench;

/// <summary>
/// Drives each of the four cars on a flat test strip and prints what a road test measures: 0–50 km/h,
/// top speed, coast-down from 50 to 10 km/h with the throttle let go, and the stopping distance from
/// 50 km/h under full brake; then the steering keys held at full lock: how long the car takes to turn
/// through 90° at 15 km/h, and the peak sideways pull (in g) at 80 km/h and whether the car spins; and the
/// braking and steering again on a soaked road. Run with the argument <c>handling</c>.
/// </summary>
public static class HandlingTable
{
    private const float Step = 1f / 60f;
    private const float FiftyKmh = 50f / 3.6f;

    public readonly record struct Row(int Model, float ZeroToFifty, float TopSpeedKmh, float CoastDown, float BrakingDistance);

    /// <summary>Full key lock: seconds to turn 90° at 15 km/h; at 80 km/h the peak lateral acceleration in g and the worst slide angle.</summary>
    public readonly record struct SteeringRow(int Model, float QuarterTurnSeconds, float PeakLateralG, float WorstSlipDegrees)
    {
        /// <summary>A car whose direction of travel and heading part by more than this is spinning, not cornering.</summary>
        public const float SpinSlipDegrees = 20f;
        public bool Spins => WorstSlipDegrees > SpinSlipDegrees;
    }

    public static void Print()
    {
        Console.WriteLine("| Car | 0–50 km/h | Top speed | Coast-down 50→10 km/h | Braking 50→0 km/h |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        for (int model = 1; model <= 4; model++)
        {
            var r = Measure(model);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {model} | {r.ZeroToFifty:0.0} s | {r.TopSpeedKmh:0} km/h | {r.CoastDown:0.0} s | {r.BrakingDistance:0.0} m |"));
        }
        Console.WriteLine();
        Console.WriteLine("| Car | 90° at full lock, 15 km/h | Peak lateral g at full lock, 80 km/h | Worst slide angle | Spins |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        for (int model = 1; model <= 4; model++)
        {
            var r = MeasureSteering(model);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {model} | {r.QuarterTurnSeconds:0.00} s | {r.PeakLateralG:0.00} g | {r.WorstSlipDegrees:0.0}° | {(r.Spins ? "yes" : "no")} |"));
        }
        PrintWet();
    }

    /// <summary>Braking and full lock on a soaked road (the rain's grip), beside the dry braking distance.</summary>
    private static void PrintWet()
    {
        const float wet = 1f - CityCab.Game.World.Weather.WetGripLoss;
        Console.WriteLine();
        Console.WriteLine("| Car | Braking 50→0 km/h, dry | Braking 50→0 km/h, wet | 90° at full lock, 15 km/h, wet | Peak lateral g, 80 km/h, wet | Worst slide angle, wet | Spins |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");
        for (int model = 1; model <= 4; model++)
        {
            float dry = Braking(model, 1f), soaked = Braking(model, wet);
            var r = MeasureSteering(model, wet);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {model} | {dry:0.0} m | {soaked:0.0} m | {r.QuarterTurnSeconds:0.00} s | {r.PeakLateralG:0.00} g | {r.WorstSlipDegrees:0.0}° | {(r.Spins ? "yes" : "no")} |"));
        }
    }

    public static SteeringRow MeasureSteering(int model, float roadGrip = 1f)
    {
        float quarter = Run(model, car =>
        {
            Cruise(car, 15f, 20f);
            float start = Heading(car);
            car.Root.Runtime.Input.SetKey(Key.D, true);
            return Until(car, () => { Cruise(car, 15f, 0); return MathF.Abs(Turned(start, Heading(car))) >= 90f; }, 10f);
        }, steering: true, roadGrip);
        float peak = 0, slip = 0;
        Run(model, car =>
        {
            Cruise(car, 80f, 30f);
            car.Root.Runtime.Input.SetKey(Key.D, true);
            var body = car.Root.GetComponent<Rigidbody>()!;
            Until(car, () =>
            {
                Cruise(car, 80f, 0);
                var v = body.Velocity;
                var flat = new Vector3(v.X, 0, v.Z);
                // In a steady turn the sideways pull is speed times the rate of turn.
                peak = MathF.Max(peak, MathF.Abs(body.AngularVelocity.Y) * flat.Length() / 9.81f);
                if (flat.LengthSquared() > 1f)
                {
                    var f = car.Root.Transform.Forward;
                    slip = MathF.Max(slip, MathF.Abs(Turned(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg)));
                }
                return false;
            }, 4f);
            return 0;
        }, steering: true, roadGrip);
        return new SteeringRow(model, quarter, peak, slip);
    }

    /// <summary>Holds the throttle key while the car is below <paramref name="kmh"/>; with a <paramref name="limit"/>, first waits until it gets there.</summary>
    private static void Cruise(CarRig car, float kmh, float limit)
    {
        var input = car.Root.Runtime.Input;
        if (limit > 0)
        {
            input.SetKey(Key.W, true);
            Until(car, () => car.Controller.SpeedKmh >= kmh, limit);
        }
        input.SetKey(Key.W, car.Controller.SpeedKmh < kmh);
    }

    private static float Heading(CarRig car)
    {
        var f = car.Root.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private static float Turned(float from, float to) => MathF.IEEERemainder(to - from, 360f);

    public static Row Measure(int model)
    {
        float zeroToFifty = Run(model, car =>
        {
            car.Controller.Throttle = 1;
            return Until(car, () => car.Controller.ForwardSpeed >= FiftyKmh, 30f);
        });
        float top = Run(model, car =>
        {
            car.Controller.Throttle = 1;
            Until(car, () => false, 45f);
            return car.Controller.SpeedKmh;
        });
        float coast = Run(model, car =>
        {
            UpToFifty(car);
            car.Controller.Throttle = 0;
            return Until(car, () => car.Controller.ForwardSpeed < 10f / 3.6f, 60f);
        });
        return new Row(model, zeroToFifty, top, coast, Braking(model, 1f));
    }

    /// <summary>Metres from full brake at 50 km/h to a stop, on a road giving <paramref name="roadGrip"/> of the tyres' grip.</summary>
    public static float Braking(int model, float roadGrip) => Run(model, car =>
    {
        UpToFifty(car);
        float start = car.Root.Transform.Position.Z;
        car.Controller.Throttle = 0;
        car.Controller.Brake = 1;
        Until(car, () => car.Controller.ForwardSpeed < 0.05f, 20f);
        return car.Root.Transform.Position.Z - start;
    }, roadGrip: roadGrip);

    private static void UpToFifty(CarRig car)
    {
        car.Controller.Throttle = 1;
        Until(car, () => car.Controller.ForwardSpeed >= FiftyKmh, 30f);
    }

    /// <summary>Seconds of game time until <paramref name="done"/> holds (or the limit).</summary>
    private static float Until(CarRig car, Func<bool> done, float limit)
    {
        var runtime = car.Root.Runtime;
        float t = 0;
        while (t < limit && !done())
        {
            runtime.Tick(Step);
            t += Step;
        }
        return t;
    }

    private static float Run(int model, Func<CarRig, float> trial, bool steering = false, float roadGrip = 1f)
    {
        var dir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false });
        CarRig? car = null;
        runtime.Scenes.Register(new SceneDefinition("Strip", 0, rt =>
        {
            var strip = new Entity(rt, "Strip");
            // Turning at speed needs room on either side: a wide pad.
            strip.Transform.Position = steering ? new Vector3(0, -0.5f, 400) : new Vector3(0, -0.5f, 1900);
            strip.AddComponent<BoxCollider>().Size = steering ? new Vector3(1200, 1, 1200) : new Vector3(40, 1, 4000);
            car = CarFactory.Build(rt, model, "Player_Car");
            // The player's own controls: the steering trials hold keys as a player does.
            if (steering) car.Root.AddComponent<CarInput>();
            car.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
            return [1f];
        }));
        runtime.Scenes.LoadNow("Strip");
        car!.Controller.HasControl = true;
        car.Controller.RoadGrip = roadGrip;
        car.Controller.StartEngine();
        // Settled on its springs before the clock starts.
        for (int i = 0; i < 60; i++) runtime.Tick(Step);
        try { return trial(car); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
