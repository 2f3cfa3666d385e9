/*
 * Checks reading JSON text into a property tree, writing the tree back, and the helpers for
 * numbers, escaping and pretty printing. Most tests are tables of input and exact expected output,
 * and the round trip joins parser and writer, so a change in either one shows there. Error
 * messages are compared in full, so wording, position and excerpt are all part of what is pinned.
 * The Json class is written with its full name because a bare Json would bind to the enclosing
 * Veltrix.Tests.Json namespace.
 */
using Veltrix.Json;

namespace Veltrix.Tests.Json;

public sealed class JsonTextTests
{
    /// <summary>
    /// Plain values come out before nested objects and arrays, so order is not preserved:
    /// [1,{"a":null},2] becomes [1,2,{"a":null}]. The kind of a value survives, which keeps 12 and
    /// "12" apart, and numbers keep their spelling, as in -0.5e+10. A repeated key keeps its last
    /// value, an escaped slash comes back bare, and empty input gives {}.
    /// </summary>
    [Theory]
    [InlineData("{\"b\":1,\"c\":{\"x\":true},\"a\":\"t\"}", "{\"b\":1,\"a\":\"t\",\"c\":{\"x\":true}}")]
    [InlineData("[1,{\"a\":null},2]", "[1,2,{\"a\":null}]")]
    [InlineData("{\"n\":12,\"s\":\"12\"}", "{\"n\":12,\"s\":\"12\"}")]
    [InlineData(" { \"a\" : [ ] ,\n\t\"o\" : { } } ", "{\"a\":[],\"o\":{}}")]
    [InlineData("{\"e\":\"a\\/b\\u2028\\\"\\\\\\t\"}", "{\"e\":\"a/b\\u2028\\\"\\\\\\t\"}")]
    [InlineData("{\"k\":-0.5e+10,\"z\":0,\"f\":false}", "{\"k\":-0.5e+10,\"z\":0,\"f\":false}")]
    [InlineData("{\"a/b\":1}", "{\"a/b\":1}")]
    [InlineData("{\"dup\":1,\"dup\":2}", "{\"dup\":2}")]
    [InlineData("[[1,2],[\"x\"]]", "[[1,2],[\"x\"]]")]
    [InlineData("", "{}")]
    public void Round_trip_writes_leaves_first_and_keeps_kinds(string input, string expected) =>
        Assert.Equal(expected, global::Veltrix.Json.Json.GetJsonFromPropertyTree(global::Veltrix.Json.Json.GetPropertyTreeFromJson(input)));

    /// <summary>
    /// The position is the zero-based index of the offending character, and the excerpt starts up
    /// to 10 characters before it and holds at most 30. With the '!' at 15, the excerpt starts at 5
    /// with 'd' and stops after ten z characters. Errors inside an escape sequence carry neither
    /// position nor excerpt.
    /// </summary>
    [Theory]
    [InlineData("{:1}", "JSON error at '1' '{:1}': Read a ':' character, but there is no key before it.")]
    [InlineData("{\"a\":tr\"ue\"}", "JSON error at '7' '{\"a\":tr\"ue\"}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!")]
    [InlineData("{\"a\"1}", "JSON error at '4' '{\"a\"1}': Read a '1' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"padding-key\":1,\"second\":2,x:3}", "JSON error at '28' 'second\":2,x:3}': Read a 'x' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"alpha\":1,\"beta\":2,\"gamma\":3,\"delta\":4,\"omega\"5}", "JSON error at '47' ':4,\"omega\"5}': Read a '5' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"abcdefghijkl\"!,\"more\":\"zzzzzzzzzzzzzzzzzzzzzzzzzzzz\"}", "JSON error at '15' 'defghijkl\"!,\"more\":\"zzzzzzzzzz': Read a '!' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"a\":\"\\x\"}", "The incoming character 'x' (120) is not a valid escaped character!")]
    [InlineData("{\"a\":\"\\u12G4\"}", "The incoming unicode sequence '0x12G4' can not be parsed to an integer!")]
    [InlineData("nope", "JSON error at '0' 'nope': Read a 'n' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    public void Malformed_text_names_position_and_excerpt(string input, string message)
    {
        var error = Assert.Throws<InvalidJsonFormatException>(() => global::Veltrix.Json.Json.GetPropertyTreeFromJson(input));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Input that ends inside an object, a string or an array must throw. Assert.Throws accepts
    /// this exact exception type, not a derived one.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":\"open")]
    [InlineData("[1,2")]
    public void Unterminated_text_is_an_error_not_a_partial_tree(string input) =>
        Assert.Throws<InvalidJsonFormatException>(() => global::Veltrix.Json.Json.GetPropertyTreeFromJson(input));

    [Fact]
    public void Unquoted_word_is_kept_as_text_and_logged_once()
    {
        // Created before the parse and the write, so an error logged by either step is recorded.
        using var recorder = new EngineLogRecorder();
        var tree = global::Veltrix.Json.Json.GetPropertyTreeFromJson("{\"flag\":yes}");
        var leaf = Assert.IsType<JsonProperty>(tree.GetProperty("flag"));
        Assert.Equal(JsonObjectType.String, leaf.ObjectType);
        Assert.Equal("{\"flag\":\"yes\"}", global::Veltrix.Json.Json.GetJsonFromPropertyTree(tree));
        // Passes only if exactly one recorded error equals this text; other errors would not fail
        // it.
        Assert.Single(recorder.Errors, "The value yes is not a proper unescaped value in JSON. This will throw exceptions in future updates");
    }

    /// <summary>
    /// Digits are required on both sides of the point and after the exponent sign, and a leading
    /// zero may not be followed by another digit. So 1e5 passes, while 1e, 01 and .5 fail.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("12.50", true)]
    [InlineData("1e5", true)]
    [InlineData("1E-5", true)]
    [InlineData("-3.2e+1", true)]
    [InlineData("", false)]
    [InlineData("-", false)]
    [InlineData("01", false)]
    [InlineData("1.", false)]
    [InlineData(".5", false)]
    [InlineData("1e", false)]
    [InlineData("1e+", false)]
    [InlineData("+1", false)]
    [InlineData("0x10", false)]
    [InlineData("NaN", false)]
    public void Number_grammar(string text, bool valid) => Assert.Equal(valid, JsonUtility.IsValidJsonNumber(text));

    /// <summary>
    /// The rows test the edges of the escaped ranges: U+200C is escaped but its neighbour U+200B is
    /// not, and U+202F is escaped but U+2030 is not.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain/text é", "plain/text é")]
    [InlineData("\b\t\n\f\r", "\\b\\t\\n\\f\\r")]
    [InlineData("q\"b\\", "q\\\"b\\\\")]
    [InlineData("\u0001\u001f\u007f\u009f", "\\u0001\\u001f\\u007f\\u009f")]
    [InlineData("\u00ad\u0600\u0604\u070f\u17b4\u17b5", "\\u00ad\\u0600\\u0604\\u070f\\u17b4\\u17b5")]
    [InlineData("\u200b\u200c\u200f\u2028\u202f\u2030", "\u200b\\u200c\\u200f\\u2028\\u202f\u2030")]
    [InlineData("\u2060\u206f\ufeff\ufff0\uffff\ufffe", "\\u2060\\u206f\\ufeff\\ufff0\\uffff\\ufffe")]
    [InlineData("\u0605\u00a0", "\u0605\u00a0")]
    public void Escape_covers_the_invisible_ranges_in_lower_case(string text, string expected) =>
        Assert.Equal(expected, global::Veltrix.Json.Json.Escape(text));

    /// <summary>
    /// The braces, comma and colon inside the string value stay untouched, and the escaped quote
    /// must not be taken for the end of the string.
    /// </summary>
    [Fact]
    public void Pretty_print_indents_outside_strings_only()
    {
        var pretty = JsonUtility.PrettyPrintJson("{\"a\":[1,2],\"b\":\"x,{y}:\\\"z\"}");
        Assert.Equal("{\n\t\"a\": [\n\t\t1,\n\t\t2\n\t],\n\t\"b\": \"x,{y}:\\\"z\"\n}", pretty);
    }

    /// <summary>
    /// The start offset 2 skips "xx", and end is the index of the last closing bracket itself, 14,
    /// not the one after it.
    /// </summary>
    [Fact]
    public void Parse_end_is_the_closing_bracket()
    {
        var tree = JsonParser.ParseJsonToPropertyTree("xx{\"a\":{\"b\":1}}yy", 2, out var end);
        Assert.Equal(14, end);
        Assert.Equal("1", tree.GetProperty("a/b")!.Value);
    }
}
