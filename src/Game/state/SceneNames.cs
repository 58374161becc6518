/*
 * Holds scene names as compile-time strings; the prefix 2 occurs twice and the ending GamePlay
 * three times, so only the whole string identifies a scene.
 */
namespace CityCab.Game.State;

/// <summary>The fixed scene names and build indices.</summary>
public static class SceneNames
{
    public const string MainMenu = "0_MainMenu";
    public const string Garage = "1_Garage";
    public const string Selection = "2_GamePlay";
    public const string Levels = "2_Levels";
    public const string FreeMode = "3_GamePlay";
    public const string LevelMode = "4_GamePlay";
    public const string Demo = "Demo";
    public const string AdsTest = "AdsTest";
}
