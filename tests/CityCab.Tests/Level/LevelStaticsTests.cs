/*
 * Loads gameplay scenes and the main menu one after another and reads five class-wide references
 * after each load: set in a level, null in the menu, and new objects in the next level. Each test
 * starts from cleared statics, because xUnit builds the class anew per test and the constructor
 * resets them. A second test closes the rating popup with no level loaded and expects game time to
 * run again.
 */
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.World;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>The level's class-wide instances live as long as their scene, and no longer.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelStaticsTests
{
    public LevelStaticsTests() => GameStatics.ResetAll();

    private static object?[] Statics() =>
        [GamePlayScript.Static, Game_Controller.Static, count_downScript.Static, fade_script.Static, carPartsButton.Static];

    [Fact]
    public void Leaving_a_level_clears_its_instances_and_the_next_level_holds_its_own()
    {
        using var world = new TestWorld();
        GameScenes.Register(world.Runtime);
        world.Runtime.Scenes.LoadNow("4_GamePlay");
        world.Seconds(1f);
        var first = Statics();
        Assert.All(first, Assert.NotNull);

        world.Runtime.Scenes.LoadNow("0_MainMenu");
        world.Frames(2);
        Assert.All(Statics(), Assert.Null);

        world.Runtime.Scenes.LoadNow("3_GamePlay");
        world.Seconds(1f);
        var second = Statics();
        for (int i = 0; i < second.Length; i++)
        {
            Assert.NotNull(second[i]);
            // Compares slot by slot, so Statics() has to return the classes in the same order each
            // time.
            Assert.NotSame(first[i], second[i]);
        }
        Assert.Empty(world.Runtime.Log.Errors);
    }

    [Fact]
    public void The_rating_hooks_closing_outside_a_level_let_the_game_run_without_a_fault()
    {
        using var world = new TestWorld();
        world.Load(_ => { });
        var hooks = new CityCab.Engine.Objects.Entity(world.Runtime, "RateHooks").AddComponent<RateUsScript>();
        // Time is stopped first, so the scale of 1 asserted below can only come from PopupOut.
        world.Runtime.Time.Scale = 0f;

        hooks.PopupOut();

        Assert.Equal(1f, world.Runtime.Time.Scale);
        Assert.Empty(world.Runtime.Log.Errors);
    }
}
