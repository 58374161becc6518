using CityCab.Engine;
using CityCab.Engine.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Game.State;

namespace CityCab.Game.Scenes;

/// <summary>Registers every scene of the game with the runtime.</summary>
public static class GameScenes
{
    /// <summary>Computer-driven cars in the city of either gameplay scene, unless the run asks for another number (<see cref="TrafficSettings"/>).</summary>
    public const int TrafficCars = 12;

    public static void Register(Runtime runtime)
    {
        var s = runtime.Scenes;
        s.Register(new SceneDefinition(SceneNames.MainMenu, 0, MainMenuScene.Build));
        s.Register(new SceneDefinition(SceneNames.Garage, 1, GarageScene.Build));
        s.Register(new SceneDefinition(SceneNames.Selection, 2, SelectionScene.Build));
        s.Register(new SceneDefinition(SceneNames.FreeMode, 3, rt => GameplayScene.Build(rt, freeMode: true, TrafficSettings.For(rt).Cars ?? TrafficCars)));
        s.Register(new SceneDefinition(SceneNames.LevelMode, 4, rt => GameplayScene.Build(rt, freeMode: false, TrafficSettings.For(rt).Cars ?? TrafficCars)));
        s.Register(new SceneDefinition(SceneNames.Levels, 5, SelectionScene.Build));
        s.Register(new SceneDefinition(SceneNames.Demo, 6, DemoScene.Build));
        s.Register(new SceneDefinition(SceneNames.AdsTest, 7, AdsTestScene.Build));
    }
}
