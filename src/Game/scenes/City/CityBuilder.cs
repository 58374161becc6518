using System.Numerics;
using CityCab.Engine;

namespace CityCab.Game.Scenes.City;

/// <summary>Builds the city of the gameplay scenes.</summary>
public static class CityBuilder
{
    public static IEnumerable<float> Build(Runtime runtime, Action<CityLayout> done)
    {
        var root = new Entity(runtime, "City");
        var ground = new Entity(runtime, "Ground", root) { IsStatic = true };
        ground.Transform.LocalPosition = new Vector3(150, 9.9f, -100);
        ground.AddComponent<MeshRenderer>().Size = new Vector3(600, 0.2f, 600);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 0.2f, 600);
        done(new CityLayout { Root = root });
        yield return 1f;
    }
}
