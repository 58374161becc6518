using System.Globalization;
using System.Numerics;
using CityCab.Engine;
using CityCab.Platform.VehicleKit;

namespace CityCab.Bench;

/// <summary>
/// Drives each of the four cars on a flat test strip and prints what a road test measures: 0–50 km/h,
/// top speed, coast-down from 50 to 10 km/h with the throttle let go, and the stopping distance from
/// 50 km/h under full brake. Run with the argument <c>handling</c>.
/// </summary>
public static class HandlingTable
{
    private const float Step = 1f / 60f;
    private const float FiftyKmh = 50f / 3.6f;

    public readonly record struct Row(int Model, float ZeroToFifty, float TopSpeedKmh, float CoastDown, float BrakingDistance);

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
    }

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
        float braking = Run(model, car =>
        {
            UpToFifty(car);
            float start = car.Root.Transform.Position.Z;
            car.Controller.Throttle = 0;
            car.Controller.Brake = 1;
            Until(car, () => car.Controller.ForwardSpeed < 0.05f, 20f);
            return car.Root.Transform.Position.Z - start;
        });
        return new Row(model, zeroToFifty, top, coast, braking);
    }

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

    private static float Run(int model, Func<CarRig, float> trial)
    {
        var dir = Path.Combine(Path.GetTempPath(), "citycab-bench", Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false });
        CarRig? car = null;
        runtime.Scenes.Register(new SceneDefinition("Strip", 0, rt =>
        {
            var strip = new Entity(rt, "Strip");
            strip.Transform.Position = new Vector3(0, -0.5f, 1900);
            strip.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 4000);
            car = CarFactory.Build(rt, model, "Player_Car");
            car.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
            return [1f];
        }));
        runtime.Scenes.LoadNow("Strip");
        car!.Controller.HasControl = true;
        car.Controller.StartEngine();
        // Settled on its springs before the clock starts.
        for (int i = 0; i < 60; i++) runtime.Tick(Step);
        try { return trial(car); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
