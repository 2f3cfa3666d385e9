/*
 * Pins how objects become JSON text and how text becomes objects again, through small types that
 * each hold one group of field kinds. Most tests go through the JSON facade, while a few call the
 * deserializer directly for text parsing and missing arguments. Input that cannot be used is
 * mostly expected to give a neutral value and a logged error, which an engine log recorder
 * collects. A recorder therefore has to exist before the call whose errors are checked.
 */
using System.Globalization;
using Veltrix.Configuration;
using Veltrix.Json;
using JsonFacade = Veltrix.Json.Json;

namespace Veltrix.Tests.Json;

public interface IShape
{
    double Area();
}

public sealed class Square : IShape
{
    public double side;

    public double Area() => side * side;
}

public sealed class Circle : IShape
{
    public float radius;

    public double Area() => Math.PI * radius * radius;
}

public enum Fruit
{
    Apple = 1,
    Pear = 2,
}

/// <summary>
/// The inherited field is written after those of the derived class, so baseField closes the
/// expected text of Marked.
/// </summary>
public class MarkedBase
{
    public int baseField = 7;
}

/// <summary>
/// Declaration order matters here, because the expected JSON lists the fields in this order. The
/// constant, the static, the delegate and the property do not appear in it.
/// </summary>
public sealed class Marked : MarkedBase
{
    public const int Constant = 3;
    public static int s_static = 4;

    public int a = 1;
    /// <summary>
    /// The mark brings a private field into the output; _ignored, private and unmarked, stays out.
    /// </summary>
    [SerializeToJson]
    private int _hidden = 2;
    private int _ignored = 9;
    [DontSerializeToJson]
    public int skipped = 5;
    [SerializeToJsonAs("zed")]
    public int aliased = 6;
    [SerializeToJsonAsString]
    public bool quoted = true;
    [NonSerialized]
    public int notSerialized = 8;
    public Action? callback;
    public Fruit fruit = Fruit.Pear;
    /// <summary>
    /// The UTC kind leaves no trace in the text: the value is written as 2024-05-06T07:08:09 with
    /// no zone suffix.
    /// </summary>
    public DateTime when = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    public string? text = "t\"x";
    public char letter = 'q';

    /// <summary>
    /// Gives 2 + 9 - 9 = 2 with the initial values, and reads both private fields.
    /// </summary>
    public int Hidden => _hidden + _ignored - 9;
}

public sealed class Holder
{
    public IShape? shape;
    public List<IShape> shapes = [];
    public Dictionary<string, int> counts = [];
    public int[] numbers = [];
    /// <summary>
    /// The mark lets a field declared as object carry its runtime type, so that a boxed int 5 comes
    /// back as an int.
    /// </summary>
    [GenericObject]
    public object? loose;
}

public sealed class Numbers
{
    /// <summary>
    /// Floats are written with up to seven significant digits and doubles with up to fifteen, hence
    /// 0.3333333 here and 0.333333333333333 below.
    /// </summary>
    public float third = 1f / 3f;
    public double doubleThird = 1d / 3d;
    public decimal money = 12.5m;
    public long big = long.MaxValue;
    /// <summary>
    /// JSON has no literal for this value, so it is written as the quoted text "NaN".
    /// </summary>
    public float notANumber = float.NaN;
}

public sealed class ObjectKeyed
{
    /// <summary>
    /// The key is a class rather than text or a number, which makes the whole dictionary come out
    /// as null.
    /// </summary>
    public Dictionary<Square, int> byShape = new() { [new Square()] = 1 };
}

public sealed class SelfReferencing
{
    public SelfReferencing? next;
}

public sealed class JsonObjectTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this setup runs before each one.
    /// </summary>
    public JsonObjectTests() => TestRuntime.Begin();

    [Fact]
    public void Field_marks_choose_names_order_and_quoting()
    {
        var json = JsonFacade.SerializeToString(new Marked());
        Assert.Equal(
            "{\"a\":1,\"_hidden\":2,\"zed\":6,\"quoted\":\"true\",\"fruit\":2,\"when\":\"2024-05-06T07:08:09\",\"text\":\"t\\\"x\",\"letter\":\"q\",\"baseField\":7}",
            json);
    }

    [Fact]
    public void Numbers_use_invariant_general_formats_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German formatting would turn 12.5 into 12,5, and the comma would break the JSON, so this
        // culture shows whether the ambient one leaks in.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(
                "{\"third\":0.3333333,\"doubleThird\":0.333333333333333,\"money\":12.5,\"big\":9223372036854775807,\"notANumber\":\"NaN\"}",
                JsonFacade.SerializeToString(new Numbers()));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Interface_fields_carry_the_instance_type_and_read_back_as_the_named_class()
    {
        var holder = new Holder
        {
            shape = new Square { side = 2 },
            shapes = [new Circle { radius = 1.5f }, new Square { side = 3 }],
            counts = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 },
            numbers = [3, 1, 2],
            loose = 5,
        };

        var json = JsonFacade.SerializeToString(holder);
        // The type entry comes first and names the class and its assembly without a version.
        Assert.StartsWith("{\"shape\":{\"core_InstanceType\":\"Veltrix.Tests.Json.Square, Tolvane.Framework.Tests\",\"side\":2}", json, StringComparison.Ordinal);
        // A boxed int has no fields to list beside the type, so its value goes under a separate
        // core_InstanceValue key.
        Assert.Contains("\"loose\":{\"core_InstanceType\":\"System.Int32, System.Private.CoreLib\",\"core_InstanceValue\":5}", json, StringComparison.Ordinal);

        var back = JsonFacade.DeserializeFromString<Holder>(json)!;
        Assert.Equal(4, Assert.IsType<Square>(back.shape).Area());
        Assert.Collection(back.shapes, s => Assert.Equal(1.5f, Assert.IsType<Circle>(s).radius), s => Assert.Equal(3, Assert.IsType<Square>(s).side));
        Assert.Equal(holder.counts, back.counts);
        Assert.Equal([3, 1, 2], back.numbers);
        Assert.Equal(5, back.loose);
        // Writing the result again also covers what the single checks above leave out, such as the
        // order of entries.
        Assert.Equal(json, JsonFacade.SerializeToString(back));
    }

    /// <summary>
    /// Marked is a class of this very assembly but does not implement IShape; the other two are
    /// platform classes that do not either. The field stays null and an error is logged.
    /// </summary>
    [Theory]
    [InlineData("{\"shape\":{\"core_InstanceType\":\"Veltrix.Tests.Json.Marked, Tolvane.Framework.Tests\",\"a\":3}}")]
    [InlineData("{\"shape\":{\"core_InstanceType\":\"System.Diagnostics.Process, System.Diagnostics.Process\"}}")]
    [InlineData("{\"shape\":{\"core_InstanceType\":\"System.IO.FileInfo, System.Private.CoreLib\"}}")]
    public void Instance_type_outside_the_known_and_assignable_types_gives_the_neutral_value(string json)
    {
        using var recorder = new EngineLogRecorder();
        var holder = JsonFacade.DeserializeFromString<Holder>(json)!;
        Assert.Null(holder.shape);
        Assert.NotEmpty(recorder.Errors);
    }

    [Fact]
    public void Reading_fields_parses_kinds_and_logs_what_does_not_parse()
    {
        using var recorder = new EngineLogRecorder();
        var marked = JsonFacade.DeserializeFromString<Marked>(
            "{\"a\":\"x\",\"zed\":\"1.0\",\"fruit\":\"Apple\",\"quoted\":\"false\",\"baseField\":-2,\"text\":null,\"unknown\":5,\"letter\":\"z\",\"when\":\"2020-01-02T03:04:05\"}")!;
        // The text "x" is no integer, so the field keeps its initial 1 and the failure is logged.
        Assert.Equal(1, marked.a);
        // Found under its alias "zed"; the quoted "1.0" is accepted for an int field and replaces
        // the initial 6.
        Assert.Equal(1, marked.aliased);
        Assert.Equal(Fruit.Apple, marked.fruit);
        Assert.False(marked.quoted);
        Assert.Equal(-2, marked.baseField);
        // An explicit null overwrites the initial text, unlike a value that fails to parse.
        Assert.Null(marked.text);
        Assert.Equal('z', marked.letter);
        // DateTime equality compares ticks and ignores the kind, so this does not pin the kind of
        // the parsed value.
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5), marked.when);
        // The exact list also shows that the key "unknown", which matches no field, is passed over
        // without an error.
        Assert.Equal(["Can't parse and match type for field: a with value 'x'"], recorder.Errors);
    }

    /// <summary>
    /// Although 3 equals Apple and Pear combined (1 | 2), it is refused because Fruit is not a
    /// flags enumeration and defines no such member. The expected value is compared only in the
    /// rows that parse.
    /// </summary>
    [Theory]
    [InlineData("2", Fruit.Pear, true)]
    [InlineData("Pear", Fruit.Pear, true)]
    [InlineData("3", default(Fruit), false)]
    [InlineData("Plum", default(Fruit), false)]
    public void Enumerations_accept_defined_values_and_names(string text, Fruit expected, bool parses)
    {
        Assert.Equal(parses, JsonDeserializer.TryParseText(typeof(Fruit), text, out var value));
        if (parses)
        {
            Assert.Equal(expected, value);
        }
    }

    /// <summary>
    /// Here 6 is accepted as Warning and Error together, and even int.MaxValue passes, where a
    /// plain enumeration takes only its defined values.
    /// </summary>
    [Theory]
    [InlineData("6", Veltrix.Logging.Severity.Warning | Veltrix.Logging.Severity.Error)]
    [InlineData("2147483647", (Veltrix.Logging.Severity)int.MaxValue)]
    [InlineData("Info", Veltrix.Logging.Severity.Info)]
    public void Flags_enumerations_accept_combinations(string text, Veltrix.Logging.Severity expected)
    {
        Assert.True(JsonDeserializer.TryParseText(typeof(Veltrix.Logging.Severity), text, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Unsupported_values_are_logged_and_written_as_null()
    {
        using var recorder = new EngineLogRecorder();
        Assert.Equal("{\"byShape\":null}", JsonFacade.SerializeToString(new ObjectKeyed()));
        Assert.Equal("null", JsonFacade.SerializeToString(new System.Collections.Hashtable { ["a"] = 1 }));
        // The errors are compared in order, so they must follow the order of the two calls above.
        Assert.Equal(
            ["Type Veltrix.Tests.Json.Square can't be used as a key in serialized dictionary!", "Can't serialize non-generic dictionary"],
            recorder.Errors);
    }

    [Fact]
    public void A_reference_cycle_is_cut_instead_of_overflowing_the_stack()
    {
        using var recorder = new EngineLogRecorder();
        var loop = new SelfReferencing();
        loop.next = loop;
        var json = JsonFacade.SerializeToString(loop);
        // Only the innermost object is checked, so the depth at which the cycle is cut can change
        // without breaking this test.
        Assert.Contains("{\"next\":null}", json, StringComparison.Ordinal);
        Assert.NotEmpty(recorder.Errors);
    }

    [Fact]
    public void Root_object_type_gives_dictionaries_and_arrays()
    {
        var value = JsonFacade.DeserializeFromString(typeof(object), "{\"n\":2,\"d\":2.5,\"b\":true,\"s\":\"x\",\"z\":null,\"l\":[1,\"a\"]}");
        var map = Assert.IsType<Dictionary<string, object?>>(value);
        // With no target type to guide it, the reader gives whole numbers as long and numbers with
        // a fraction as double.
        Assert.Equal(2L, map["n"]);
        Assert.Equal(2.5, map["d"]);
        Assert.Equal(true, map["b"]);
        Assert.Equal("x", map["s"]);
        Assert.Null(map["z"]);
        Assert.Equal(new object?[] { 1L, "a" }, Assert.IsType<object?[]>(map["l"]));
    }

    [Fact]
    public void Property_tree_is_returned_as_it_is()
    {
        var tree = JsonFacade.GetPropertyTreeFromJson("{\"a\":1}");
        // Asking for a tree from a tree hands back the same instance, so a change to the result
        // also changes the source.
        Assert.Same(tree, JsonFacade.DeserializeFromPropertyTree<PropertyTree>(tree));
    }

    [Fact]
    public void Missing_inputs_are_reported_through_the_exception_switch()
    {
        // The switch is static, so it is set up before the calls and taken down in the finally
        // block even when an assertion fails.
        Veltrix.Utilities.Exceptions.Initialize(null);
        try
        {
            var error = Assert.Throws<ArgumentException>(() => JsonDeserializer.DeserializeFromPropertyTree(typeof(Marked), null));
            // Only the start is compared, because ArgumentException appends the parameter name to
            // its message when it has one.
            Assert.StartsWith("Property tree cannot be null", error.Message, StringComparison.Ordinal);
            error = Assert.Throws<ArgumentException>(() => JsonDeserializer.DeserializeFromPropertyTree(null, new PropertyTree()));
            Assert.StartsWith("Type cannot be null when deserializing object", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Veltrix.Utilities.Exceptions.Deinitialize();
        }
    }
}
