/*
 * Sets up the weather of a gameplay scene on an entity of its own and connects it to the car, the
 * cockpit, the camera and the water. Wire creates the Weather component first, because the roof
 * sound refers to it, and gives it the falling streaks, two splash emitters and the harbour
 * rectangles. Splash and Harbour are helpers that only build what Wire assigns.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>The weather of a gameplay scene: its state, the rain streaks round the camera, its drumming on the roof and the splashes at the player's wheels.</summary>
internal static class WeatherWiring
{
    public const string Name = "Weather";

    public static Weather Wire(Runtime rt, GameplayScene.Parts parts)
    {
        var entity = new Entity(rt, Name);
        var weather = entity.AddComponent<Weather>();
        weather.Mode = rt.Services.Get(static _ => new LaunchOptions()).Weather;
        weather.Car = parts.Car.Controller;
        weather.Cockpit = parts.Car.Root.GetComponent<Cockpit>();
        weather.Harbour = Harbour(parts.Layout.Water);
        // At 14 to 18 units a second for about 0.75 s, a streak travels roughly 10.5 to 13.5 units
        // before it expires.
        weather.Streaks = new Entity(rt, "RainStreaks", entity).AddComponent(new ParticleSystem
        {
            Capacity = 900, Lifetime = 0.75f, LifetimeSpread = 0.2f, Radius = 10f, Direction = -Vector3.UnitY, Spread = 4,
            MinSpeed = 14f, MaxSpeed = 18f, Streak = 0.04f, StartSize = 0.035f, EndSize = 0.035f,
            StartColor = new Color(0.8f, 0.84f, 0.92f, 0.6f), EndColor = new Color(0.8f, 0.84f, 0.92f, 0.4f), SortingOrder = 30,
        });
        var car = parts.Car.Root;
        var roof = entity.AddComponent<RainOnRoof>();
        roof.Weather = weather;
        roof.Car = parts.Car.Controller;
        roof.View = parts.Camera.GetComponent<CarCamera>();
        roof.Drumming = LevelWiring.Sound(entity, "rain");
        roof.Drumming.Loop = true;
        // Offsets run along the car's z axis: positive is the front axle, negative the rear.
        weather.Splashes = [Splash(rt, car, "SplashFront", 1.35f), Splash(rt, car, "SplashRear", -1.3f)];
        return weather;
    }

    /// <summary>Spray thrown up and back from the wheels of one axle on a wet road.</summary>
    private static ParticleSystem Splash(Runtime rt, Entity car, string name, float z)
    {
        // Being a child of the car, the emitter travels and turns with it.
        var at = new Entity(rt, name, car);
        at.Transform.LocalPosition = new Vector3(0, -0.7f, z);
        return at.AddComponent(new ParticleSystem
        {
            Capacity = 60, Lifetime = 0.45f, Radius = 0.85f, Direction = new Vector3(0, 1f, -0.7f), Spread = 35,
            MinSpeed = 1.5f, MaxSpeed = 3.5f, Gravity = new Vector3(0, -9.8f, 0), StartSize = 0.14f, EndSize = 0.4f,
            StartColor = new Color(0.82f, 0.86f, 0.92f, 0.55f), EndColor = new Color(0.8f, 0.84f, 0.9f, 0f),
        });
    }

    /// <summary>
    /// Flattens the water's colliders to rectangles on the ground plane, with world x in X and
    /// world z in Y.
    /// </summary>
    private static (Vector2 Min, Vector2 Max)[] Harbour(List<Entity> water)
    {
        var boxes = new List<(Vector2, Vector2)>();
        foreach (var w in water)
        {
            // Water without a box collider is skipped, so the result can be shorter than the list.
            if (w.GetComponent<BoxCollider>() is not { } box) continue;
            // Only the position is applied, not rotation or scale, so the rectangle fits water
            // lying along the axes at unit scale. A centre at x 100, z 40 with size 20 by 10 gives
            // (90, 35) to (110, 45).
            var c = w.Transform.Position + box.Center;
            var half = new Vector2(box.Size.X, box.Size.Z) / 2;
            boxes.Add((new Vector2(c.X, c.Z) - half, new Vector2(c.X, c.Z) + half));
        }
        return boxes.ToArray();
    }
}
