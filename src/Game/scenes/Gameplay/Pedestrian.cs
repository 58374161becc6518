/*
 * Assembles one street figure under a parent entity from two boxes and a sphere, then hands it to
 * a walkingScript that receives the movement kind and the speed.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>A pacing figure built from primitives.</summary>
public static class Pedestrian
{
    public static Entity Build(Runtime rt, Entity parent, int index, Vector3 localPosition, int movement, float speed)
    {
        var figure = new Entity(rt, "Pedestrian" + (index + 1), parent);
        figure.Transform.LocalPosition = localPosition;
        figure.AddComponent<RenderGroup>();
        var shade = figure.AddComponent<GroundShadow>();
        shade.Size = new Vector2(0.8f, 0.7f);
        shade.Darkness = 0.45f;
        // Offsets are part centres above the figure's origin: legs 0.85 tall centred at 0.43 end
        // near 0.855, where the torso, 0.65 tall and centred at 1.18, begins.
        Part(figure, "Legs", Primitive.Box, new Vector3(0.38f, 0.85f, 0.25f), new Vector3(0, 0.43f, 0), CityPalette.Trousers);
        // The remainder wraps the index round the shirt list: with n shirts, index n takes entry 0
        // again.
        Part(figure, "Torso", Primitive.Box, new Vector3(0.5f, 0.65f, 0.3f), new Vector3(0, 1.18f, 0), CityPalette.Shirts[index % CityPalette.Shirts.Length]);
        Part(figure, "Head", Primitive.Sphere, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, 1.68f, 0), CityPalette.Skin);
        var walk = figure.AddComponent<walkingScript>();
        // The cast checks no range, so callers must pass a number that moveType defines.
        walk.movement = (walkingScript.moveType)movement;
        walk.speed = speed;
        return figure;
    }

    private static void Part(Entity figure, string name, Primitive shape, Vector3 size, Vector3 offset, uint rgb)
        => SceneKit.Part(figure, name, shape, size, new Material(name, Color.Hex(rgb)), offset);
}
