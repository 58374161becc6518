using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;
using CityCab.Game.Menus;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes;

/// <summary>The taxi's decoration shared by the scenes that show it: turning wheels, the flashing roof sign, exhaust and grit.</summary>
public static class TaxiEffects
{
    private static readonly Material RoofLamp = SceneKit.NewGlow("Roof Lamp", Color.Hex(0xFFB020));

    /// <summary>Turns every wheel of a car on show at <paramref name="degreesPerSecond"/>.</summary>
    public static void SpinWheels(Entity car, float degreesPerSecond)
    {
        for (int i = 0; i < car.Transform.ChildCount; i++)
        {
            var child = car.GetChild(i);
            if (!child.Name.StartsWith("Wheel ", StringComparison.Ordinal) || child.FindChild("Spin") is not { } spin) continue;
            var rotate = spin.AddComponent<LoopRotate>();
            rotate.movement = moveType.x_rotatorN;
            rotate.speed = degreesPerSecond;
        }
    }

    /// <summary>Two amber lamps at the ends of the roof sign that flash together; a car without a sign is left alone.</summary>
    public static void BlinkRoofSign(Entity car)
    {
        if (car.FindChild("Roof Sign") is not { } sign) return;
        float half = sign.GetComponent<MeshRenderer>()!.Size.X / 2;
        // The lamps make a group of their own, so their flashing re-merges two lamps rather than the whole car.
        var lamps = new Entity(sign.Runtime, "Roof Lamps", sign);
        lamps.AddComponent<RenderGroup>();
        lamps.AddComponent<carLightning>().lights = [Lamp(lamps, "Roof Lamp Left", -half - 0.04f), Lamp(lamps, "Roof Lamp Right", half + 0.04f)];
    }

    private static Entity Lamp(Entity lamps, string name, float x)
    {
        var lamp = new Entity(lamps.Runtime, name, lamps);
        lamp.Transform.LocalPosition = new Vector3(x, 0, 0);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Size = new Vector3(0.1f, 0.24f, 0.28f);
        r.Material = RoofLamp;
        return lamp;
    }

    /// <summary>Grey puffs from the tail pipe, left behind as the car goes.</summary>
    public static ParticleSystem Exhaust(Runtime runtime, Entity car, string name)
        => Emitter(runtime, car, name, new Vector3(0.45f, -0.55f, -RearOf(car) - 0.1f), new ParticleSystem
        {
            Rate = 14, Lifetime = 1.3f, MinSpeed = 0.6f, MaxSpeed = 1.2f, Direction = new Vector3(0, 0.35f, -1), Spread = 18,
            Gravity = new Vector3(0, 0.5f, 0), StartSize = 0.18f, EndSize = 0.8f,
            StartColor = new Color(0.62f, 0.64f, 0.7f, 0.55f), EndColor = new Color(0.5f, 0.52f, 0.6f, 0f),
        });

    /// <summary>Fine grit thrown up behind the rear wheels.</summary>
    public static ParticleSystem WheelGrit(Runtime runtime, Entity car, string name)
        => Emitter(runtime, car, name, new Vector3(0, 0.05f - CarFactory.RideHeight, -RearOf(car) * 0.6f), new ParticleSystem
        {
            Rate = 30, Capacity = 48, Lifetime = 0.6f, Radius = 0.7f, MinSpeed = 1.5f, MaxSpeed = 3f,
            Direction = new Vector3(0, 0.5f, -1), Spread = 25, Gravity = new Vector3(0, -6f, 0), StartSize = 0.07f, EndSize = 0.04f,
            StartColor = new Color(0.75f, 0.7f, 0.62f, 0.8f), EndColor = new Color(0.6f, 0.56f, 0.5f, 0f),
        });

    private static ParticleSystem Emitter(Runtime runtime, Entity car, string name, Vector3 at, ParticleSystem particles)
    {
        var e = new Entity(runtime, name, car);
        e.Transform.LocalPosition = at;
        return e.AddComponent(particles);
    }

    /// <summary>Half the car's length, from its body.</summary>
    private static float RearOf(Entity car) => car.FindChild("Body")?.GetComponent<MeshRenderer>()?.Size.Z / 2 ?? 2f;
}
