using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>The cached flag must follow every change that alters it, down the whole subtree.</summary>
public sealed class ActiveInHierarchyTests
{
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

        act(root, parent, child, w.Runtime);

        Assert.True(expected.SequenceEqual([root.ActiveInHierarchy, parent.ActiveInHierarchy, child.ActiveInHierarchy]), change);
    }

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
        Entity? Scan() => w.Runtime.Scenes.Active.Entities.FirstOrDefault(e => e.ActiveInHierarchy && e.Name == "TotalCoins");

        first.Name = "Renamed";
        second.Name = "TotalCoins";
        Assert.Same(Scan(), w.Runtime.Find("TotalCoins"));
        Assert.Same(second, w.Runtime.Find("TotalCoins"));
        second.SetActive(false);
        Assert.Same(third, w.Runtime.Find("TotalCoins"));
        first.Name = "TotalCoins";
        Assert.Same(Scan(), w.Runtime.Find("TotalCoins"));
        Assert.Same(first, w.Runtime.Find("TotalCoins"));
    }
}
