/*
 * Checks how a JSON configuration turns into typed nodes and how those nodes follow later patches.
 * All tests but the logger one first open a ConfigFixture with the JSON to use, because
 * ConfigTools loads what the fixture has set up. GetNode then gives a section as an object, and
 * the patch tests pass a second tree to Update and look at that same object again. Tests that
 * check log text create an EngineLogRecorder before the load, so messages from loading are caught
 * too. ShopNode's defaults differ from the JSON, which tells a value that was read from one that
 * was left alone.
 */
using Veltrix.Configuration;
using Veltrix.FilteredLoggerConfigurator;
using Veltrix.Logging;
using JsonFacade = Veltrix.Json.Json;

namespace Veltrix.Tests.Configuration;

/// <summary>
/// Key names the JSON section this type is read from. A field the section omits keeps its initial
/// value: the packed JSON has no title, so a loaded node still says "shop".
/// </summary>
public sealed class ShopNode : ConfigNode
{
    public int price = 10;
    public string title = "shop";
    public List<int> levels = [1, 2];
    /// <summary>
    /// An array of two slots cannot grow in place, unlike the list above; the live patch test aims
    /// at index 5 to reach that case.
    /// </summary>
    public int[] fixedSlots = [0, 0];
    public Dictionary<string, float> discounts = [];
    public ShopOwner? owner;

    public override string Key => "shop";
}

public sealed class ShopOwner
{
    public string name = "nobody";
}

public struct ShopSpot
{
    public int x;
    public int y;
}

public sealed class MapNode : ConfigNode
{
    public ShopSpot spot = new() { x = 1, y = 2 };
    public List<int> waves = [1, 2];
    public List<ShopSpot> spots = [new() { x = 3, y = 4 }];

    public override string Key => "map";
}

public sealed class ConfigTests
{
    private const string Packed = "{\"shop\":{\"price\":25,\"levels\":[3,4,5],\"owner\":{\"name\":\"Ann\"}},\"other\":{\"a\":1}}";

    [Fact]
    public void Sections_read_as_typed_nodes_and_stay_cached_while_alive()
    {
        using var fixture = new ConfigFixture(Packed);
        var config = ConfigTools.LoadConfig();
        var shop = config.GetNode<ShopNode>();
        Assert.Equal(25, shop.price);
        Assert.Equal("shop", shop.title);
        Assert.Equal([3, 4, 5], shop.levels);
        Assert.Equal("Ann", shop.owner!.name);
        // Assert.Same compares references, so this holds only if the cache hands back the very
        // object and not an equal copy.
        Assert.Same(shop, config.GetNode<ShopNode>());
        Assert.Same(config, ConfigTools.LoadConfig());
        Assert.True(ConfigTools.IsConfigFileUnchanged);
    }

    [Fact]
    public void A_missing_section_defaults_and_logs_once_while_its_default_lives()
    {
        using var fixture = new ConfigFixture("{}");
        using var recorder = new EngineLogRecorder();
        var config = ConfigTools.LoadConfig();
        var first = config.GetNode<DiagnosticsConfig>();
        var second = config.GetNode<DiagnosticsConfig>();
        Assert.Same(first, second);
        Assert.True(first.throwExceptions);
        // Two reads give one message because the defaulted node is cached like a loaded one, and
        // `first` keeps it alive between the calls.
        Assert.Single(recorder.Infos, "Could not find property tree data under diagnostics. Defaulting values!");
        Assert.Equal("CORE_CONFIG_DIFF", config.GetNode<PluginsRemoteHandlerConfig>().coreDiffKey);
    }

    [Fact]
    public void A_section_read_as_another_type_is_an_error()
    {
        using var fixture = new ConfigFixture(Packed);
        using var recorder = new EngineLogRecorder();
        var config = ConfigTools.LoadConfig();
        var shop = config.GetNode<ShopNode>();
        // Asks for the same section as a second type while the ShopNode is still cached. The clash
        // is logged as an error, yet the caller gets an object of the type it asked for.
        var other = config.GetDeserializedPropertyTree(typeof(ShopOwner), "shop");
        Assert.IsType<ShopOwner>(other);
        Assert.Contains(recorder.Errors, e => e.StartsWith("Requested property tree as type 'Veltrix.Tests.Configuration.ShopOwner' is incompatible with instance cache (type 'Veltrix.Tests.Configuration.ShopNode').", StringComparison.Ordinal));
        // Keeps the node reachable up to this point. Otherwise the collector could take `shop`
        // after its last use, and with no live instance in the cache there would be no type clash
        // to log.
        GC.KeepAlive(shop);
    }

    [Fact]
    public void Live_patches_update_handed_out_nodes_in_place()
    {
        using var fixture = new ConfigFixture(Packed);
        using var recorder = new EngineLogRecorder();
        var config = ConfigTools.LoadConfig();
        var shop = config.GetNode<ShopNode>();
        var updates = 0;
        shop.UpdatedExternally += _ => updates++;

        // Numeric keys address elements by index, so {"1":40} turns [3,4,5] into [3,40,5]. Index 5
        // lies beyond the two fixedSlots and "missing" matches no field; both are logged while the
        // rest of the patch still goes in.
        config.Update(JsonFacade.GetPropertyTreeFromJson(
            "{\"shop\":{\"price\":30,\"levels\":{\"1\":40},\"fixedSlots\":{\"5\":1},\"discounts\":{\"gold\":0.5},\"owner\":{\"name\":\"Bo\"},\"missing\":1}}"));

        Assert.Equal(30, shop.price);
        Assert.Equal([3, 40, 5], shop.levels);
        Assert.Equal([0, 0], shop.fixedSlots);
        Assert.Equal(0.5f, shop.discounts["gold"]);
        Assert.Equal("Bo", shop.owner!.name);
        // Several fields changed, but the node is notified once per Update, not once per field.
        Assert.Equal(1, updates);
        // Sorting frees the check from the order in which fields are patched; in ordinal order
        // "Could" comes before "Dynamic".
        Assert.Equal(
            ["Could not find field `missing` for object of type <Veltrix.Tests.Configuration.ShopNode>", "Dynamic expansion of arrays is not supported through reflection. Array will not be updated!"],
            recorder.Errors.Order(StringComparer.Ordinal));

        // An explicit null clears the reference, whereas a key left out of the patch leaves its
        // field alone.
        config.Update(JsonFacade.GetPropertyTreeFromJson("{\"shop\":{\"owner\":null}}"));
        Assert.Null(shop.owner);
    }

    [Fact]
    public void A_live_patch_that_grows_a_list_of_numbers_pads_it_and_still_notifies()
    {
        using var fixture = new ConfigFixture("{\"map\":{\"waves\":[1,2]}}");
        using var recorder = new EngineLogRecorder();
        var config = ConfigTools.LoadConfig();
        var map = config.GetNode<MapNode>();
        var updates = 0;
        map.UpdatedExternally += _ => updates++;

        // Index 3 is past the end of a two-element list, so the gap at index 2 is filled with 0
        // and [1,2] becomes [1,2,0,9].
        config.Update(JsonFacade.GetPropertyTreeFromJson("{\"map\":{\"waves\":{\"3\":9},\"spot\":{\"x\":7}}}"));

        Assert.Equal([1, 2, 0, 9], map.waves);
        Assert.Equal(1, updates);
        Assert.Empty(recorder.Errors);
    }

    [Fact]
    public void A_live_patch_of_one_struct_member_leaves_the_struct_whole()
    {
        using var fixture = new ConfigFixture("{\"map\":{\"spot\":{\"x\":1,\"y\":2},\"spots\":[{\"x\":3,\"y\":4}]}}");
        var config = ConfigTools.LoadConfig();
        var map = config.GetNode<MapNode>();

        config.Update(JsonFacade.GetPropertyTreeFromJson("{\"map\":{\"spot\":{\"x\":5},\"spots\":{\"0\":{\"y\":8}}}}"));

        // Value types are not updated in place: the node keeps its struct until the next load reads the tree.
        Assert.Equal((1, 2), (map.spot.x, map.spot.y));
        Assert.Equal((3, 4), (map.spots[0].x, map.spots[0].y));
        // The tree did take the patch: x reads 5 beside the untouched y of 2, while the node still
        // holds x = 1.
        Assert.Equal("2", config.GetPropertyTree("map/spot")!.GetProperty("y")!.Value);
        Assert.Equal("5", config.GetPropertyTree("map/spot")!.GetProperty("x")!.Value);
    }

    [Fact]
    public void A_malformed_configuration_is_logged_and_raised()
    {
        using var fixture = new ConfigFixture("{\"shop\":");
        using var recorder = new EngineLogRecorder();
        // The JSON stops after the colon. The load logs the corruption and still lets the parse
        // exception reach the caller.
        Assert.Throws<Veltrix.Json.InvalidJsonFormatException>(() => ConfigTools.LoadConfig());
        Assert.Equal(["Corrupted config file. Check config.json."], recorder.Errors);
    }

    [Fact]
    public void The_file_beside_the_executable_is_read_only_when_asked_for()
    {
        using var fixture = new ConfigFixture(Packed);
        Directory.CreateDirectory(Path.Combine(fixture.Directory, "streaming", "Core"));
        File.WriteAllText(Path.Combine(fixture.Directory, "streaming", "Core", "config.json"), "{\"shop\":{\"price\":99}}");

        Assert.Equal(Packed, ConfigTools.LoadConfigText());
        // Only the call with true reads the file under streaming/Core. The plain call and
        // LoadConfig stay with the packed text, hence a price of 25 and not 99.
        Assert.Equal("{\"shop\":{\"price\":99}}", ConfigTools.LoadConfigText(true));
        Assert.Equal(25, ConfigTools.LoadConfig().GetNode<ShopNode>().price);
    }

    [Fact]
    public void The_default_logger_section_drops_info_and_replaces_the_built_in_output()
    {
        var node = new LoggerConfiguratorConfigNode();
        var logger = new Logger([]);
        logger.AddConfig(node);
        // One output after AddConfig shows that the node's provider does not end up beside another
        // one.
        Assert.Single(logger.OutputConfigurations);
        Assert.False(logger.CanDisplayLog(Severity.Info));
        Assert.True(logger.CanDisplayLog(Severity.Warning));
        Assert.True(logger.CanDisplayLog(Severity.Error));
        Assert.Equal(typeof(EngineOutput), node.OutputProviderType);
    }
}
