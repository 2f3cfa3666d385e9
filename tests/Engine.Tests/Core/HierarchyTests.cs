/*
 * Tests the object tree reached through `Transform`: sibling order under a parent and among roots,
 * the refusal of cycles, activity inherited from ancestors, and the range of `Layer`. Each test
 * creates a `HeadlessHost` before its scene objects, whose constructors are not handed a runtime.
 * Order is compared by name, so siblings in a test need distinct names.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class HierarchyTests
{
    private static SceneObject ParentOf(params string[] children)
    {
        var parent = new SceneObject("parent");
        foreach (var name in children)
        {
            parent.Child(name);
        }

        return parent;
    }

    private static string[] Order(SceneObject parent) => [.. parent.Transform.Children.Select(c => c.Name)];

    /// <summary>
    /// The index is the place where the child ends up, counted with the child taken out first:
    /// moving `a` to 2 inserts it into b,c,d before `d`, giving b,c,a,d. Indexes beyond either end
    /// are clamped, so 99 means last and -5 means first.
    /// </summary>
    [Theory]
    [InlineData("c", 0, "c,a,b,d")]
    [InlineData("a", 2, "b,c,a,d")]
    [InlineData("a", 3, "b,c,d,a")]
    [InlineData("b", 99, "a,c,d,b")]
    [InlineData("d", -5, "d,a,b,c")]
    [InlineData("b", 1, "a,b,c,d")]
    public void Set_sibling_index_moves_a_child_within_its_siblings(string child, int index, string expected)
    {
        _ = new HeadlessHost();
        var parent = ParentOf("a", "b", "c", "d");
        var t = parent.Transform.Find(child)!;
        t.SetSiblingIndex(index);
        Assert.Equal(expected.Split(','), Order(parent));
        Assert.Equal(Array.IndexOf(expected.Split(','), child), t.GetSiblingIndex());
    }

    [Fact]
    public void First_and_last_sibling_and_new_children_go_last()
    {
        _ = new HeadlessHost();
        var parent = ParentOf("a", "b", "c");
        parent.Transform.Find("c")!.SetAsFirstSibling();
        parent.Transform.Find("a")!.SetAsLastSibling();
        parent.Child("d");
        // The first move gives c,a,b and the second c,b,a; `d` then lands behind the child that
        // had been made last.
        Assert.Equal(["c", "b", "a", "d"], Order(parent));
        Assert.Equal("b", parent.Transform.GetChild(1).Name);
    }

    [Fact]
    public void Roots_keep_a_sibling_order_too()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        new SceneObject("b");
        var c = new SceneObject("c");
        c.Transform.SetAsFirstSibling();
        // `a` is already at 1 once `c` has moved to the front, so this call must leave c,a,b
        // unchanged.
        a.Transform.SetSiblingIndex(1);
        Assert.Equal(["c", "a", "b"], host.Runtime.Roots.Select(r => r.Name));
        Assert.Equal(0, c.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        var grandchild = root.Child("child").Child("grandchild");
        var e = Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(grandchild.Transform));
        Assert.Equal("Cannot parent 'root' under its own descendant 'grandchild'.", e.Message);
        // The refused call must leave the tree as it was. `IsChildOf` holds at any depth here, as
        // the grandchild is not a direct child of `root`.
        Assert.True(grandchild.Transform.IsChildOf(root.Transform));
        Assert.Same(root.Transform, grandchild.Transform.Root);
    }

    /// <summary>
    /// In the third case the child's own flag is on while the root's is off, so the child must
    /// count as inactive in the hierarchy. `ActiveSelf` reports the object's own flag whatever its
    /// ancestors are.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, false)]
    public void Active_in_hierarchy_needs_every_ancestor_active(bool rootActive, bool childActive, bool grandchildActive, bool expected)
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        var child = root.Child("child");
        var grandchild = child.Child("grandchild");
        root.SetActive(rootActive);
        child.SetActive(childActive);
        grandchild.SetActive(grandchildActive);
        Assert.Equal(expected, grandchild.ActiveInHierarchy);
        Assert.Equal(grandchildActive, grandchild.ActiveSelf);
        Assert.Equal(rootActive && childActive, child.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layer_outside_0_to_31_is_rejected(int layer)
    {
        _ = new HeadlessHost();
        var so = new SceneObject("o");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => so.Layer = layer);
        Assert.Contains("`Layer` must be 0..31.", e.Message);
        // 31 is the top of the range, one below the rejected 32, and must still be accepted after
        // the failed assignment.
        so.Layer = 31;
        Assert.Equal(31, so.Layer);
    }
}
