using CityCab.Engine;

namespace CityCab.Game.Scenes;

public static class GarageScene
{
    public static IEnumerable<float> Build(Runtime runtime)
    {
        var root = new Entity(runtime, "GarageScene");
        root.AddComponent<UiCanvas>();
        yield return 1f;
    }
}
