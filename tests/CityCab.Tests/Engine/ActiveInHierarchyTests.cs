/*
 * Checks state that the engine keeps up to date instead of working it out on demand: the active
 * flag of each entity in a tree, the lookup of entities by name, and the version number that tells
 * when the shown renderers changed. The two table-driven tests build a small scene, apply one
 * change from their table and compare the outcome with the row's expectation. The name lookup is
 * compared with a plain scan over the scene's entities. Each test makes its own world, so no state
 * passes between them.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>The cached flag must follow every change that alters it, down the whole subtree.</summary>
public sealed class ActiveInHierarchyTests
{
    /// <summary>
    /// Each row holds a name that doubles as the failure message, the change to apply, and the
    /// flags expected afterwards. All rows start from an active root, parent and child. Where the
    /// child was itself switched off, it must stay off when its parent comes back.
    /// </summary>
    public static TheoryData<string, Action<Entity, Entity, Entity, Runtime>, bool[]> Changes => new()
    {
        // Expected flags: root, parent, child.
        { "parent deactivated", (root, parent, child, rt) => parent.SetActive(false), [true, false, false] },
        { "root deactivated", (root, parent, child, rt) => root.SetActive(false), [false, false, false] },
        { "parent reactivated", (root, parent, child, rt) => { parent.SetActive(false); parent.SetActive(true); }, [true, true, true] },
        { "child off under an inactive parent, parent back on", (root, parent, child, rt) => { parent.SetActive(false); child.SetActive(false); parent.SetActive(true); }, [true, true, false] },
        { "child moved under an inactive entity", (root, parent, child, rt) => { var off = new Entity(rt, "Off"); off.SetActive(false); child.Transform.SetParent(off.Transform); }, [true, true, false] },
        { "child moved out from under an inactive parent", (root, parent, child, rt) => { parent.SetActive(false); child.Transform.SetParent(root.Transform); }, [true, false, true] },
        { "parent moved to the top", (root, parent, child, rt) => { root.SetActive(false); parent.Transform.SetParent(null); }, [false, true, true] },
        { "parent destroyed", (root, parent, child, rt) => rt.DestroyImmediate(parent), [true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_flag_follows_the_change(string change, Action<Entity, Entity, Entity, Runtime> act, bool[] expected)
    {
        using var w = new TestWorld();
        Entity root = null!, parent = null!, child = null!;
        w.Load(rt =>
        {
            root = new Entity(rt, "Root");
            parent = new Entity(rt, "Parent", root);
            child = new Entity(rt, "Child", parent);
        });

        // No frame runs between the change and the check, so the flags must already be right when
        // the call returns.
        act(root, parent, child, w.Runtime);

        Assert.True(expected.SequenceEqual([root.ActiveInHierarchy, parent.ActiveInHierarchy, child.ActiveInHierarchy]), change);
    }

    /// <summary>
    /// Destroy only schedules the removal: the child still counts as active until the frame has
    /// run, and then goes together with its parent.
    /// </summary>
    [Fact]
    public void A_deferred_destroy_clears_the_flag_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        Entity parent = null!, child = null!;
        w.Load(rt =>
        {
            parent = new Entity(rt, "Parent");
            child = new Entity(rt, "Child", parent);
        });

        w.Runtime.Destroy(parent);
        Assert.True(child.ActiveInHierarchy);
        w.Frames(1);

        Assert.False(parent.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(w.Runtime.Find("Child"));
    }

    [Fact]
    public void A_name_lookup_finds_what_a_scan_in_creation_order_finds()
    {
        using var w = new TestWorld();
        Entity first = null!, second = null!, third = null!;
        w.Load(rt =>
        {
            first = new Entity(rt, "TotalCoins");
            second = new Entity(rt, "Other");
            third = new Entity(rt, "TotalCoins");
        });
        // The reference answer: the first active entity with the name, in the order of the scene's
        // entity list.
        Entity? Scan() => w.Runtime.Scenes.Active.Entities.FirstOrDefault(e => e.ActiveInHierarchy && e.Name == "TotalCoins");

        // Now the second and third entities carry the name. The second must win although it got
        // the name last, because creation order decides and not the order of naming.
        first.Name = "Renamed";
        second.Name = "TotalCoins";
        Assert.Same(Scan(), w.Runtime.Find("TotalCoins"));
        // Comparing with a known entity as well as with the scan keeps the test from passing when
        // both give the same wrong answer, such as null.
        Assert.Same(second, w.Runtime.Find("TotalCoins"));
        // An inactive entity is passed over, which leaves the third as the only match.
        second.SetActive(false);
        Assert.Same(third, w.Runtime.Find("TotalCoins"));
        // The first entity takes the name back and must come ahead of the third, so a rename has
        // to put it back in its creation place.
        first.Name = "TotalCoins";
        Assert.Same(Scan(), w.Runtime.Find("TotalCoins"));
        Assert.Same(first, w.Runtime.Find("TotalCoins"));
    }

    /// <summary>
    /// Has no behaviour and draws nothing, so switching it must leave the shown-version alone.
    /// </summary>
    public sealed class Driver : Component { }

    /// <summary>
    /// The merged static world looks its parts over again only when the run's shown-version moved: a change that
    /// hides or shows a renderer must move it (or a knocked-over lamp post would stay standing in the picture),
    /// and what shows nothing must not (traffic restarts its drivers every frame).
    /// </summary>
    public static TheoryData<string, Action<Entity, MeshRenderer, Driver, Runtime>, bool> ShownChanges => new()
    {
        { "renderer disabled", (parent, r, d, rt) => r.Enabled = false, true },
        { "renderer's parent deactivated", (parent, r, d, rt) => parent.SetActive(false), true },
        { "renderer's entity moved under an inactive one", (parent, r, d, rt) => { var off = new Entity(rt, "Off"); off.SetActive(false); r.Entity.Transform.SetParent(off.Transform); }, true },
        { "a driver switched off and on", (parent, r, d, rt) => { d.Enabled = false; d.Enabled = true; }, false },
        { "an active entity set active", (parent, r, d, rt) => parent.SetActive(true), false },
    };

    [Theory]
    [MemberData(nameof(ShownChanges))]
    public void The_shown_version_moves_only_when_what_may_be_shown_changed(string change, Action<Entity, MeshRenderer, Driver, Runtime> act, bool moves)
    {
        using var w = new TestWorld();
        Entity parent = null!;
        MeshRenderer renderer = null!;
        Driver driver = null!;
        w.Load(rt =>
        {
            // Lamp and post are both static, while the driver sits on a separate entity that is
            // not, outside the lamp's subtree.
            parent = new Entity(rt, "Lamp") { IsStatic = true };
            renderer = new Entity(rt, "Post", parent) { IsStatic = true }.AddComponent<MeshRenderer>();
            driver = new Entity(rt, "Car").AddComponent<Driver>();
        });
        // Lets the scene's first frame pass before the version is read, so that changes made by
        // loading and starting are not put down to the action under test.
        w.Frames(1);
        int before = w.Runtime.ShownVersion;

        act(parent, renderer, driver, w.Runtime);

        // Only whether the number differs matters, not by how much. Rows with false fail if the
        // version moved at all.
        Assert.True(moves == (w.Runtime.ShownVersion != before), change);
    }
}
