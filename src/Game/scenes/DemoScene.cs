using CityCab.Engine;

namespace CityCab.Game.Scenes;

public static class DemoScene
{
    public static IEnumerable<float> Build(Runtime runtime)
    {
        var root = new Entity(runtime, "DemoScene");
        root.AddComponent<UiCanvas>();
        yield return 1f;
    }
}
