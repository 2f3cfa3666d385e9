/*
 * Checks the property tree that holds parsed JSON, and the observable value type SmartProperty.
 * The tests build a tree from JSON text, read or change it by path or through Update, and compare
 * it by writing it back to JSON, which also pins the key order. Handlers are attached before a
 * change, so the order of events can be compared with the state of the tree.
 */
using Veltrix.Configuration;
using Veltrix.Json;
using JsonFacade = Veltrix.Json.Json;

namespace Veltrix.Tests.Configuration;

public sealed class PropertyTreeTests
{
    /// <summary>
    /// xunit creates a new instance for each test, so this runs before every one of them.
    /// </summary>
    public PropertyTreeTests() => TestRuntime.Begin();

    [Fact]
    public void Paths_reach_nested_leaves_and_missing_ones_can_be_made()
    {
        var tree = JsonFacade.GetPropertyTreeFromJson("{\"a\":{\"b\":{\"c\":\"x\"}},\"url/with/slashes\":1}");
        Assert.Equal("x", tree.GetProperty("a/b/c")!.Value);
        // A slash normally separates path steps, but a key that itself contains slashes is still
        // found by its full name.
        Assert.Equal("1", tree.GetProperty("url/with/slashes")!.Value);
        Assert.True(tree.ContainsKey("a/b"));
        Assert.Null(tree.GetProperty("a/zz"));
        // Passing a default creates the missing leaf along with the subtree n on the way, so this
        // read changes the tree, unlike the one above.
        Assert.Equal("d", tree.GetProperty("a/n/m", "d")!.Value);
        // Leaves are written before subtrees, which is why the slashed key comes ahead of "a".
        Assert.Equal("{\"url/with/slashes\":1,\"a\":{\"b\":{\"c\":\"x\"},\"n\":{\"m\":\"d\"}}}", JsonFacade.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void Adding_an_existing_key_is_reported()
    {
        var tree = new PropertyTree();
        tree.AddProperty("k", "1");
        var error = Assert.Throws<ArgumentException>(() =>
        {
            // Exception handling is static state, so it is set up just around the call and taken
            // down in the finally block, even though the call throws.
            Veltrix.Utilities.Exceptions.Initialize(null);
            try
            {
                tree.AddProperty("k", "2");
            }
            finally
            {
                Veltrix.Utilities.Exceptions.Deinitialize();
            }
        });
        Assert.Equal("A property with the same key 'k' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour.", error.Message);
        tree.AddOrUpdateProperty("k", "3");
        Assert.Equal("3", tree.GetProperty("k")!.Value);
    }

    [Fact]
    public void Merge_raises_value_events_after_the_whole_patch_is_in()
    {
        var tree = JsonFacade.GetPropertyTreeFromJson("{\"a\":1,\"b\":2,\"s\":{\"x\":1}}");
        var seen = new List<string>();
        // The handler reads b while reporting a. Seeing b=6 shows that the whole patch was in
        // place before the first event.
        tree.GetProperty("a")!.ValueChangedFrom += (from, to) => seen.Add($"a {from}->{to} b={tree.GetProperty("b")!.Value}");
        tree.GetProperty("b")!.ValueChanged += v => seen.Add($"b {v}");
        tree.ObjectChanged += _ => seen.Add("changed");

        tree.Update(JsonFacade.GetPropertyTreeFromJson("{\"a\":5,\"b\":6,\"c\":\"new\",\"s\":{\"y\":2}}"));

        Assert.Equal(["a 1->5 b=6", "b 6", "changed"], seen);
        Assert.Equal("{\"a\":5,\"b\":6,\"c\":\"new\",\"s\":{\"x\":1,\"y\":2}}", JsonFacade.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void A_subtree_becomes_a_value_only_for_null()
    {
        using var recorder = new EngineLogRecorder();
        var tree = JsonFacade.GetPropertyTreeFromJson("{\"s\":{\"x\":1},\"t\":{\"y\":1},\"v\":3}");
        tree.Update(JsonFacade.GetPropertyTreeFromJson("{\"s\":\"text\",\"t\":null,\"v\":{\"z\":1}}"));
        // A null turns subtree t into a leaf, now written ahead of the subtrees. Text cannot
        // replace s, which stays with a warning, while leaf v may become a subtree.
        Assert.Equal("{\"t\":null,\"s\":{\"x\":1},\"v\":{\"z\":1}}", JsonFacade.GetJsonFromPropertyTree(tree));
        Assert.Equal(["The change from PropertyTree to Property is not supported for values other than 'null'!"], recorder.Warnings);
    }

    [Fact]
    public void A_number_patched_to_text_is_written_quoted()
    {
        var tree = JsonFacade.GetPropertyTreeFromJson("{\"n\":1}");
        tree.Update(JsonFacade.GetPropertyTreeFromJson("{\"n\":\"one, two\"}"));
        Assert.Equal("{\"n\":\"one, two\"}", JsonFacade.GetJsonFromPropertyTree(tree));
        // The stored kind has to change with the value; if it stayed a number, the text would be
        // written without quotes and the JSON would be invalid.
        Assert.Equal(JsonObjectType.String, ((JsonProperty)tree.GetProperty("n")!).ObjectType);
    }

    [Fact]
    public void Smart_property_ignores_equal_values()
    {
        var property = new SmartProperty<int>(1);
        var count = 0;
        property.ValueChanged += _ => count++;
        // Assigning the current value raises nothing, so only the step from 1 to 2 is counted.
        property.Value = 1;
        property.Value = 2;
        Assert.Equal(1, count);
        Assert.Equal(2, (int)property);
        Assert.Equal("null", new SmartProperty<string?>(null).ToString());
    }
}
