using CityCab.Engine;

namespace CityCab.Game.Scenes;

public static class GameplayScene
{
    public static IEnumerable<float> Build(Runtime runtime, bool freeMode)
    {
        var root = new Entity(runtime, freeMode ? "FreeMode" : "LevelMode");
        root.AddComponent<UiCanvas>();
        yield return 1f;
    }
}
