using System.Reflection;

namespace CityCab.Tests.Support;

/// <summary>
/// Tests that touch class-wide fields of the game (single instances, <c>Static</c>) run in this one
/// collection, one at a time; every class that has such fields offers an internal static
/// <c>ResetStatics()</c>, and the fixture calls them all before each test class.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection : ICollectionFixture<GameStatics>
{
    public const string Name = "Game statics";
}

public sealed class GameStatics
{
    public GameStatics() => ResetAll();

    public static void ResetAll()
    {
        foreach (var asm in new[] { typeof(CityCab.Game.Scenes.GameScenes).Assembly, typeof(CityCab.Platform.PlatformMarker).Assembly })
        {
            foreach (var type in asm.GetTypes())
            {
                var reset = type.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                reset?.Invoke(null, null);
            }
        }
    }
}
