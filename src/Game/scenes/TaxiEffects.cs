using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Menus;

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
        var flash = sign.AddComponent<carLightning>();
        flash.lights = [Lamp(sign, "Roof Lamp Left", -half - 0.04f), Lamp(sign, "Roof Lamp Right", half + 0.04f)];
    }

    private static Entity Lamp(Entity sign, string name, float x)
    {
        var lamp = new Entity(sign.Runtime, name, sign);
        lamp.Transform.LocalPosition = new Vector3(x, 0, 0);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Size = new Vector3(0.1f, 0.24f, 0.28f);
        r.Material = RoofLamp;
        return lamp;
    }

    /// <summary>Grey puffs from the tail pipe, left behind as the car goes.</summary>
    public static ParticleSystem Exhaust(Runtime runtime, Entity car, string name)
    {
        var puffs = Emitter(runtime, car, name, new Vector3(0.45f, -0.55f, -RearOf(car) - 0.1f));
        puffs.Rate = 14;
        puffs.Lifetime = 1.3f;
        puffs.MinSpeed = 0.6f;
        puffs.MaxSpeed = 1.2f;
        puffs.Direction = new Vector3(0, 0.35f, -1);
        puffs.Spread = 18;
        puffs.Gravity = new Vector3(0, 0.5f, 0);
        puffs.StartSize = 0.18f;
        puffs.EndSize = 0.8f;
        puffs.StartColor = new Color(0.62f, 0.64f, 0.7f, 0.55f);
        puffs.EndColor = new Color(0.5f, 0.52f, 0.6f, 0f);
        return puffs;
    }

    /// <summary>Fine grit thrown up behind the rear wheels.</summary>
    public static ParticleSystem WheelGrit(Runtime runtime, Entity car, string name)
    {
        var grit = Emitter(runtime, car, name, new Vector3(0, -CarRideHeight + 0.05f, -RearOf(car) * 0.6f));
        grit.Rate = 30;
        grit.Capacity = 48;
        grit.Lifetime = 0.6f;
        grit.Radius = 0.7f;
        grit.MinSpeed = 1.5f;
        grit.MaxSpeed = 3f;
        grit.Direction = new Vector3(0, 0.5f, -1);
        grit.Spread = 25;
        grit.Gravity = new Vector3(0, -6f, 0);
        grit.StartSize = 0.07f;
        grit.EndSize = 0.04f;
        grit.StartColor = new Color(0.75f, 0.7f, 0.62f, 0.8f);
        grit.EndColor = new Color(0.6f, 0.56f, 0.5f, 0f);
        return grit;
    }

    private const float CarRideHeight = Platform.VehicleKit.CarFactory.RideHeight;

    private static ParticleSystem Emitter(Runtime runtime, Entity car, string name, Vector3 at)
    {
        var e = new Entity(runtime, name, car);
        e.Transform.LocalPosition = at;
        return e.AddComponent<ParticleSystem>();
    }

    /// <summary>Half the car's length, from its body.</summary>
    private static float RearOf(Entity car) => car.FindChild("Body")?.GetComponent<MeshRenderer>()?.Size.Z / 2 ?? 2f;
}
