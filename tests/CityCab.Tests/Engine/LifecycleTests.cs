/*
 * Pins down when the engine calls a component's callbacks and when scenes and entities come and
 * go. Recorder writes down each callback it gets, so a test can compare the whole sequence after
 * loading, running frames, switching entities or destroying them. Faulty throws on every frame to
 * show that one component's failure does not stop the others. The background-load tests use scene
 * builders that yield their progress after each chunk, and vary the time budget to see how many
 * chunks one frame takes.
 */
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// The label is read when the callback arrives. Labels set after AddComponent still show up
        /// on the create entry, which proves that creation waits until the build callback has
        /// finished.
        /// </summary>
        private void Add(string what) => Calls.Add(Label + what);
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnActivate() => Add("activate");
        protected internal override void OnSceneStart() => Add("start");
        protected internal override void OnFrame() => Add("frame");
        protected internal override void OnLateFrame() => Add("late");
        protected internal override void OnDeactivate() => Add("deactivate");
        protected internal override void OnDestroy() => Add("destroy");
    }

    [Fact]
    public void Every_component_is_created_before_any_starts_and_frames_follow_in_order()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Recorder a = null!, b = null!;
        w.Load(rt =>
        {
            a = new Entity(rt, "A").AddComponent<Recorder>();
            b = new Entity(rt, "B").AddComponent<Recorder>();
            a.Label = "a:";
            b.Label = "b:";
        });
        // No frame has run yet: loading alone creates and activates, while the start call waits
        // for the first frame.
        Assert.Equal(["a:create", "a:activate"], a.Calls);
        w.Frames(1);
        Assert.Equal(["a:create", "a:activate", "a:start", "a:frame", "a:late"], a.Calls);
        Assert.Equal(["b:create", "b:activate", "b:start", "b:frame", "b:late"], b.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_children_and_reactivating_does_not_create_again()
    {
        using var w = new TestWorld();
        Entity parent = null!;
        Recorder child = null!;
        w.Load(rt =>
        {
            parent = new Entity(rt, "Parent");
            child = new Entity(rt, "Child", parent).AddComponent<Recorder>();
        });
        w.Frames(1);
        // Drops the calls from loading and the first frame, so that the list below holds only what
        // the switching caused.
        child.Calls.Clear();
        parent.SetActive(false);
        // Only the inherited flag goes off; the child's own setting stays on, which is why it
        // returns with its parent.
        Assert.False(child.Entity.ActiveInHierarchy);
        Assert.True(child.Entity.ActiveSelf);
        w.Frames(2);
        parent.SetActive(true);
        w.Frames(1);
        // The two frames run while inactive leave no entry, and coming back brings neither a
        // second create nor a second start.
        Assert.Equal(["deactivate", "activate", "frame", "late"], child.Calls);
    }

    [Fact]
    public void An_entity_inactive_at_build_is_created_only_when_first_activated()
    {
        using var w = new TestWorld();
        Recorder r = null!;
        w.Load(rt =>
        {
            var e = new Entity(rt, "Late");
            r = e.AddComponent<Recorder>();
            // Switched off after the component was added but still within the build, which is
            // early enough to hold back its creation.
            e.SetActive(false);
        });
        w.Frames(2);
        Assert.Empty(r.Calls);
        // First activation makes up for the whole opening sequence, including the start call that
        // the other components had long before.
        r.Entity.SetActive(true);
        w.Frames(1);
        Assert.Equal(["create", "activate", "start", "frame", "late"], r.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyImmediate_does_not()
    {
        using var w = new TestWorld();
        Recorder r = null!;
        Entity other = null!;
        w.Load(rt =>
        {
            r = new Entity(rt, "Doomed").AddComponent<Recorder>();
            other = new Entity(rt, "Other");
        });
        w.Frames(1);
        w.Runtime.Destroy(r.Entity);
        // The entity can still be found, since the destroy request is carried out only at the end
        // of the next frame.
        Assert.NotNull(w.Runtime.Find("Doomed"));
        w.Frames(1);
        Assert.Null(w.Runtime.Find("Doomed"));
        // Counted from the end because earlier frames left entries too; the component is
        // deactivated before it is destroyed.
        Assert.Equal("deactivate", r.Calls[^2]);
        Assert.Equal("destroy", r.Calls[^1]);
        w.Runtime.DestroyImmediate(other);
        Assert.Null(w.Runtime.Find("Other"));
    }

    [Fact]
    public void Find_sees_only_active_entities_and_persistent_ones_survive_a_load()
    {
        using var w = new TestWorld();
        // The builder returns a single progress value of 1, so the scene is complete after one
        // step.
        w.Runtime.Scenes.Register(new SceneDefinition("Next", 7, rt => { _ = new Entity(rt, "InNext"); return [1f]; }));
        Entity keeper = null!;
        w.Load(rt =>
        {
            keeper = new Entity(rt, "Keeper");
            new Entity(rt, "Hidden").SetActive(false);
        });
        Assert.Null(w.Runtime.Find("Hidden"));
        // Must come before the load, which otherwise removes the entity along with its scene.
        w.Runtime.DontDestroyOnLoad(keeper);
        w.Runtime.Scenes.Load("Next");
        w.Frames(1);
        Assert.Equal("Next", w.Runtime.Scenes.ActiveName);
        Assert.Same(keeper, w.Runtime.Find("Keeper"));
        Assert.NotNull(w.Runtime.Find("InNext"));
    }

    /// <summary>
    /// Counts before it throws, so the counter shows that the component is still called on the
    /// frames after its first fault.
    /// </summary>
    private sealed class Faulty : Component
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("missing scene object");
        }
    }

    [Fact]
    public void A_fault_in_one_component_is_logged_with_class_and_object_and_the_game_goes_on()
    {
        using var w = new TestWorld();
        Faulty bad = null!;
        Recorder good = null!;
        w.Load(rt =>
        {
            bad = new Entity(rt, "Broken").AddComponent<Faulty>();
            good = new Entity(rt, "Fine").AddComponent<Recorder>();
        });
        w.Frames(3);
        Assert.Equal(3, bad.Frames);
        Assert.Equal(3, good.Calls.Count(c => c == "frame"));
        // The entry must give class, entity name and exception message together, so that one line
        // is enough to locate the fault.
        Assert.Contains(w.Runtime.Log.Errors, e => e.Contains("Faulty") && e.Contains("'Broken'") && e.Contains("missing scene object"));
    }

    [Fact]
    public void Background_load_reports_progress_over_several_frames_then_switches()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register(new SceneDefinition("Big", 8, Chunks));
        w.Load(_ => { });
        // No build time to spare: one chunk per frame.
        w.Runtime.Scenes.BuildBudget = TimeSpan.Zero;
        var load = w.Runtime.Scenes.LoadAsync("Big")!;
        var seen = new List<float>();
        // The limit of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && !load.IsDone; i++)
        {
            w.Frames(1);
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.True(seen.Count >= 4, "a load of four chunks takes several frames");
        // Equal to its sorted copy means that progress never falls; repeated values are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal("Big", w.Runtime.Scenes.ActiveName);
        Assert.Equal(8, w.Runtime.Scenes.ActiveBuildIndex);

        // An iterator runs only as far as the next yield each time it is advanced, so a chunk is
        // built when the loader asks for it. Progress goes 0.25, 0.5, 0.75, 1.
        static IEnumerable<float> Chunks(Runtime rt)
        {
            for (int i = 1; i <= 4; i++)
            {
                _ = new Entity(rt, "Chunk" + i);
                yield return i / 4f;
            }
        }
    }

    [Fact]
    public void Background_load_runs_chunks_in_one_frame_while_the_build_budget_lasts()
    {
        using var w = new TestWorld();
        var made = new List<string>();
        w.Runtime.Scenes.Register(new SceneDefinition("Small", 9, Chunks));
        w.Load(_ => { });
        // A minute is far more than three tiny chunks need, so the budget cannot run out and a
        // single frame must finish the load.
        w.Runtime.Scenes.BuildBudget = TimeSpan.FromMinutes(1);
        var load = w.Runtime.Scenes.LoadAsync("Small")!;

        w.Frames(1);

        Assert.True(load.IsDone);
        Assert.Equal(["Chunk1", "Chunk2", "Chunk3"], made);
        Assert.Equal("Small", w.Runtime.Scenes.ActiveName);

        IEnumerable<float> Chunks(Runtime rt)
        {
            for (int i = 1; i <= 3; i++)
            {
                // Noting the names shows that each chunk was built once and in order.
                made.Add(new Entity(rt, "Chunk" + i).Name);
                yield return i / 3f;
            }
        }
    }

    [Fact]
    public void A_headless_run_builds_a_background_load_one_chunk_a_frame_however_fast_the_machine()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register(new SceneDefinition("Small", 9, Chunks));
        w.Load(_ => { });
        var load = w.Runtime.Scenes.LoadAsync("Small")!;

        // The build budget is left as it was; the headless run itself must hold the load to one
        // chunk a frame. Two frames therefore build two of three chunks, giving a progress of 2/3
        // with the load still open.
        CityCab.Engine.Automation.HeadlessHost.Run(w.Runtime, new CityCab.Engine.Automation.FrameStats(), 2);

        Assert.False(load.IsDone);
        Assert.Equal(2f / 3, load.Progress, 3);

        static IEnumerable<float> Chunks(Runtime rt)
        {
            for (int i = 1; i <= 3; i++)
            {
                _ = new Entity(rt, "Chunk" + i);
                yield return i / 3f;
            }
        }
    }

    [Fact]
    public void An_entity_kept_alive_while_its_scene_is_built_is_still_created_and_started()
    {
        using var w = new TestWorld();
        Recorder r = null!;
        w.Load(rt =>
        {
            var keeper = new Entity(rt, "Keeper");
            r = keeper.AddComponent<Recorder>();
            // Called while the scene is still being built, before the component has been created.
            // The move out of the scene must not lose the pending create and start calls, nor make
            // them happen twice.
            rt.DontDestroyOnLoad(keeper);
        });
        w.Frames(1);
        Assert.Equal(["create", "activate", "start", "frame", "late"], r.Calls);
    }
}
