using System.Numerics;
using CityCab.Engine;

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

/// <summary>Builds the four cars from primitives.</summary>
public static class CarFactory
{
    /// <summary>The paint of cars 1 to 4 (index 0 is car 1).</summary>
    public static Material[] Paints { get; } =
    [
        new("Paint1", Color.Hex(0xF2C230)),
        new("Paint2", Color.Hex(0xD63B30)),
        new("Paint3", Color.Hex(0x2F6FD6)),
        new("Paint4", Color.Hex(0x2E2E33)),
    ];

    /// <summary>Builds car <paramref name="model"/> (1..4) at the origin; with <paramref name="withPhysics"/> it gets a body and wheels.</summary>
    public static CarRig Build(Runtime runtime, int model, string name, bool withPhysics = true, Entity? parent = null)
    {
        var root = new Entity(runtime, name, parent);
        var shell = new Entity(runtime, "Shell", root);
        var r = shell.AddComponent<MeshRenderer>();
        r.Size = new Vector3(1.9f, 1.2f, 4.3f);
        r.Offset = new Vector3(0, 0.8f, 0);
        r.Material = Paints[Math.Clamp(model, 1, 4) - 1];
        var left = new Entity(runtime, "LeftDoor", root);
        var right = new Entity(runtime, "RightDoor", root);
        var trunk = new Entity(runtime, "Trunk", root);
        var body = new Entity(runtime, "Body", root);
        body.AddComponent<AudioSource>().Clip = "door";
        var horn = new Entity(runtime, "Horn", root);
        horn.AddComponent<AudioSource>().Clip = "horn";
        var controller = root.AddComponent<CarController>();
        if (withPhysics)
        {
            root.AddComponent<Rigidbody>().Mass = 1200f;
            root.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.2f, 4.3f);
        }
        return new CarRig(root, controller, left, right, trunk, body, horn, [shell]);
    }
}
