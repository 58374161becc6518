using System.Numerics;
using CityCab.Engine;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>A pacing figure built from primitives.</summary>
public static class Pedestrian
{
    private static readonly uint[] Shirts = [0xE76F51, 0x2A9D8F, 0x457B9D, 0xF4A261, 0x8338EC, 0x06D6A0];

    public static Entity Build(Runtime rt, Entity parent, int index, Vector3 localPosition, int movement, float speed)
    {
        var figure = new Entity(rt, "Pedestrian" + (index + 1), parent);
        figure.Transform.LocalPosition = localPosition;
        figure.AddComponent<RenderGroup>();
        Part(rt, figure, "Legs", Primitive.Box, new Vector3(0.38f, 0.85f, 0.25f), new Vector3(0, 0.43f, 0), Color.Hex(0x2B2D42));
        Part(rt, figure, "Torso", Primitive.Box, new Vector3(0.5f, 0.65f, 0.3f), new Vector3(0, 1.18f, 0), Color.Hex(Shirts[index % Shirts.Length]));
        Part(rt, figure, "Head", Primitive.Sphere, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, 1.68f, 0), Color.Hex(0xE0AC69));
        var walk = figure.AddComponent<walkingScript>();
        walk.movement = (walkingScript.moveType)movement;
        walk.speed = speed;
        return figure;
    }

    private static void Part(Runtime rt, Entity figure, string name, Primitive shape, Vector3 size, Vector3 offset, Color colour)
    {
        var r = new Entity(rt, name, figure).AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Material = new Material(name, colour);
    }
}
