/*
 * Checks that a scene whose builder throws still becomes the active one, keeps what was built
 * before the fault, and logs one error naming the build step and the last object made. Broken is
 * an iterator that fails in its second chunk, and the theory sends it through each of the three
 * ways to load a scene. The last test covers a builder that fails before it has made anything.
 */
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class SceneBuildFaultTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        /// <summary>
        /// Counting frames shows that the car is really being updated after the fault, not merely
        /// present in the scene.
        /// </summary>
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>Builds "Player_Car" with a live component, then breaks in the second chunk before "Horn" is made.</summary>
    private static IEnumerable<float> Broken(Runtime rt)
    {
        new Entity(rt, "Player_Car").AddComponent<Counter>();
        // Ends the first chunk. The code below runs only when the loader asks for the next value,
        // which puts the throw in build step 2, after "Body" exists.
        yield return 0.5f;
        _ = new Entity(rt, "Body");
        throw new InvalidOperationException("the map has no row 12");
    }

    public enum LoadKind { Now, EndOfFrame, Background }

    [Theory]
    [InlineData(LoadKind.Now)]
    [InlineData(LoadKind.EndOfFrame)]
    [InlineData(LoadKind.Background)]
    public void A_build_step_that_throws_leaves_the_scene_with_what_was_built_and_the_frames_go_on(LoadKind kind)
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register(new SceneDefinition("Broken", 7, Broken));
        w.Load(_ => { });

        switch (kind)
        {
            case LoadKind.Now: w.Runtime.Scenes.LoadNow("Broken"); break;
            case LoadKind.EndOfFrame: w.Runtime.Scenes.Load("Broken"); break;
            case LoadKind.Background: w.Runtime.Scenes.LoadAsync("Broken"); break;
        }
        // Load and LoadAsync need not finish within the call, so frames are run before the scene
        // is checked. How many of the five the car sees depends on the load kind, hence the range
        // of 1 to 5 below.
        w.Frames(5);

        Assert.Equal("Broken", w.Runtime.Scenes.ActiveName);
        Assert.NotNull(w.Runtime.Find("Body"));
        Assert.InRange(w.Runtime.Find("Player_Car")!.GetComponent<Counter>()!.Frames, 1, 5);
        Assert.Equal(
            ["Scene 'Broken' failed in build step 2 (last object made: 'Body'): InvalidOperationException: the map has no row 12; it runs with what was built"],
            w.Runtime.Log.Errors);
    }

    [Fact]
    public void A_builder_that_throws_before_its_first_chunk_gives_an_empty_scene()
    {
        using var w = new TestWorld();

        // Throws before any entity is made, so the log must say step 1 and "no object yet", and
        // the scene is active but empty.
        w.Load(_ => throw new FileNotFoundException("city.map is missing"), name: "NoMap");
        w.Frames(2);

        Assert.Equal("NoMap", w.Runtime.Scenes.ActiveName);
        Assert.Empty(w.Runtime.Scenes.Active.Entities);
        Assert.Contains("build step 1 (last object made: no object yet): FileNotFoundException", Assert.Single(w.Runtime.Log.Errors));
    }
}
