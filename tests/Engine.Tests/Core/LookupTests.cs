/*
 * Tests how components and objects are found: on one object, down through children, up through
 * parents, and across the scene by type or name. Most tests share the fixture from `Tree`, whose
 * one-letter labels make results readable as short lists. Two rules recur: inactive objects are
 * passed over unless asked for, and destroyed ones drop out at once, without a step.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class LookupTests
{
    private sealed class Marker : Behaviour
    {
        public string Label { get; init; } = "";
    }

    private sealed class Other : Behaviour
    {
    }

    /// <summary>root(Marker r) -> [hidden(Marker h) -> [deep(Marker d)], shown -> [leaf(Marker l)]], then a second root(Marker s).</summary>
    private static SceneObject Tree()
    {
        var root = new SceneObject("root");
        root.Add(new Marker { Label = "r" });
        var hidden = root.Child("hidden");
        hidden.Add(new Marker { Label = "h" });
        hidden.Child("deep").Add(new Marker { Label = "d" });
        // Also makes `deep` inactive, although its own flag stays on, so the lookups have to go by
        // activity in the hierarchy.
        hidden.SetActive(false);
        root.Child("shown").Child("leaf").Add(new Marker { Label = "l" });
        new SceneObject("second").Add(new Marker { Label = "s" });
        return root;
    }

    /// <summary>
    /// Without inactive objects the whole `hidden` branch drops out, `d` included. `s` is absent
    /// from both lists because it hangs under a different root.
    /// </summary>
    [Theory]
    [InlineData(false, "r,l")]
    [InlineData(true, "r,h,d,l")]
    public void Components_in_children_walk_depth_first_in_sibling_order(bool includeInactive, string expected)
    {
        _ = new HeadlessHost();
        var root = Tree();
        Assert.Equal(expected.Split(','), root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Label));
    }

    /// <summary>
    /// The search begins with the start object itself, so `root` yields its own `r`. A start object
    /// that is inactive is not exempt: `hidden` gives null unless inactive ones are included.
    /// </summary>
    [Theory]
    [InlineData("shown", false, "l")]
    [InlineData("hidden", false, null)]
    [InlineData("hidden", true, "h")]
    [InlineData("root", false, "r")]
    public void Component_in_children_finds_the_first_match(string start, bool includeInactive, string? expected)
    {
        _ = new HeadlessHost();
        var root = Tree();
        var from = start == "root" ? root : root.Transform.Find(start)!.SceneObject;
        Assert.Equal(expected, from.GetComponentInChildren<Marker>(includeInactive)?.Label);
    }

    /// <summary>
    /// Climbing from `deep` without inactive objects passes over both `d` and `h` and ends at `r`,
    /// the first active ancestor with a match.
    /// </summary>
    [Theory]
    [InlineData("l", false, "l")]
    [InlineData("d", false, "r")]
    [InlineData("d", true, "d")]
    public void Component_in_parent_starts_at_the_object_and_climbs_past_inactive_ones_unless_asked(string from, bool includeInactive, string expected)
    {
        _ = new HeadlessHost();
        var root = Tree();
        // Includes inactive objects whatever the case says, since `d` could not otherwise be found
        // as the starting point.
        var start = root.GetComponentsInChildren<Marker>(includeInactive: true).Single(m => m.Label == from).SceneObject;
        Assert.Equal(expected, start.GetComponentInParent<Marker>(includeInactive)?.Label);
    }

    [Fact]
    public void Component_lookups_on_one_object_follow_the_order_added()
    {
        _ = new HeadlessHost();
        var so = new SceneObject("o");
        so.Add(new Marker { Label = "1" });
        so.AddComponent<Other>();
        so.Add(new Marker { Label = "2" });
        Assert.Equal("1", so.GetComponent<Marker>()!.Label);
        Assert.Equal(["1", "2"], so.GetComponents<Marker>().Select(m => m.Label));
        Assert.True(so.TryGetComponent<Other>(out _));
        // A type that is not a component simply finds nothing; the call does not throw.
        Assert.Null(so.GetComponent<LookupTests>());
        Assert.Same(so.Transform, so.GetComponent<Transform>());
    }

    [Theory]
    [InlineData(false, "r")]
    [InlineData(true, "r")]
    public void Find_object_of_type_gives_the_first_live_match_in_scene_order(bool includeInactive, string expected)
    {
        _ = new HeadlessHost();
        var root = Tree();
        Assert.Equal(expected, EngineObject.FindObjectOfType<Marker>(includeInactive)!.Label);
        // Only the component is destroyed and no frame follows, yet `r` must be gone from the next
        // search. That exposes the flag's effect: the next match is `h` with inactive objects and
        // `l` without.
        EngineObject.Destroy(root.GetComponent<Marker>());
        Assert.Equal(includeInactive ? "h" : "l", EngineObject.FindObjectOfType<Marker>(includeInactive)!.Label);
        // The search crosses roots in scene order, so `s` of the second root comes last.
        Assert.Equal(includeInactive ? "h,d,l,s" : "l,s", string.Join(',', EngineObject.FindObjectsOfType<Marker>(includeInactive).Select(m => m.Label)));
    }

    [Fact]
    public void Find_by_name_gives_the_first_live_active_object()
    {
        var host = new HeadlessHost();
        var root = Tree();
        Assert.Same(root, host.Runtime.Find("root"));
        Assert.Equal("leaf", host.Runtime.Find("leaf")!.Name);
        // Neither object is found by name, `hidden` because of its own flag and `deep` because of
        // its parent's.
        Assert.Null(host.Runtime.Find("deep"));
        Assert.Null(host.Runtime.Find("hidden"));
        Assert.Null(host.Runtime.Find("nothing"));
        // Has the same name as the leaf under `root` but is created later, so it is found only
        // once the first is gone. Destroying `root` must rule out its descendants immediately, as
        // no step is taken.
        var twin = new SceneObject("leaf");
        EngineObject.Destroy(root);
        Assert.Same(twin, host.Runtime.Find("leaf"));
    }
}
