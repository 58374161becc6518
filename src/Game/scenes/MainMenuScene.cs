using CityCab.Engine;

namespace CityCab.Game.Scenes;

public static class MainMenuScene
{
    public static IEnumerable<float> Build(Runtime runtime)
    {
        var root = new Entity(runtime, "MainMenuScene");
        root.AddComponent<UiCanvas>();
        yield return 1f;
    }
}
