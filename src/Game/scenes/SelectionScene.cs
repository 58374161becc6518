using CityCab.Engine;

namespace CityCab.Game.Scenes;

public static class SelectionScene
{
    public static IEnumerable<float> Build(Runtime runtime)
    {
        var root = new Entity(runtime, "SelectionScene");
        root.AddComponent<UiCanvas>();
        yield return 1f;
    }
}
