/*
 * Runs text through the parser into a property tree and back through the writer, and compares the
 * result character by character. One hand-written document exercises the normalising of loose
 * input, while generated documents already in the writer's form must come back unchanged, also in
 * parallel and at large size. Another test starts a parse from a log listener while an outer parse
 * is running. Settings covers the route from objects to text and back, using the shapes and the
 * enumeration of the object tests.
 */
using System.Globalization;
using System.Text;
using Veltrix.Json;
using JsonFacade = Veltrix.Json.Json;

namespace Veltrix.Tests.Json;

public sealed class Settings
{
    public string name = "Main \"menu\"\n";
    public float volume = 0.8f;
    public double scale = 1d / 7d;
    public long seed = -9_000_000_000L;
    public bool muted;
    public Fruit fruit = Fruit.Apple;
    public DateTime saved = new(2023, 12, 31, 23, 59, 58, DateTimeKind.Utc);
    public string? missing;
    public int[] levels = [0, 5, 10];
    /// <summary>
    /// Of these, only U+2028 is written as an escape; the slash and the accented letter stay as
    /// they are.
    /// </summary>
    public List<string> tags = ["a/b", "é", "\u2028", ""];
    /// <summary>
    /// Integer keys become quoted names and keep their insertion order, "3" before "-1".
    /// </summary>
    public Dictionary<int, Square> squares = new() { [3] = new Square { side = 1.5 }, [-1] = new Square() };
    public IShape shape = new Circle { radius = 2f };
    /// <summary>
    /// Must start as null: an initializer that made another Settings would recurse without end.
    /// </summary>
    public Settings? child;
}

/// <summary>
/// The framework's stored and exchanged formats are exactly what it writes: these pin its output
/// byte for byte, so that changes to how it parses or writes cannot move a character.
/// </summary>
public sealed class JsonOutputTests
{
    /// <summary>
    /// Differs from the written form on purpose: it has white space, an escaped slash, escapes for
    /// printable letters, upper-case hex digits, a repeated key, and subtrees placed between plain
    /// values.
    /// </summary>
    private const string Representative =
        " {\n\t\"services\" : [ {\"type\":\"Tolvane.Logger\",\"order\":1,\"options\":{\"level\":6}} , { \"type\" : \"Tolvane.Locale\" , \"order\" : 2 } ],\n" +
        "\"name\":\"Tolvane \\u00e9t\\u00e9 \\ud83d\\ude00 😀\",\"escapes\":\"\\b\\f\\n\\r\\t\\\"\\\\\\/\\u0001\\u001f\\u007f\\u00ad\\u2028\\u202f\\ufeff\\uFFF0\",\n" +
        "\"mixed\":[1,{\"a\":null},\"two\",[3,[]],true,-0.5e+10,{}],\"empty\":\"\",\"nothing\":{},\"none\":[],\"n\":12,\"s\":\"12\",\n" +
        "\"path/key\":{\"deep\":{\"deeper\":{\"deepest\":[false]}}},\"dup\":1,\"dup\":\"again\",\"k\\\"ey\\n\":0,\"big\":2147483647,\"tiny\":-3e-2}";

    private const string RepresentativeWritten =
        "{\"name\":\"Tolvane été 😀 😀\",\"escapes\":\"\\b\\f\\n\\r\\t\\\"\\\\/\\u0001\\u001f\\u007f\\u00ad\\u2028\\u202f\\ufeff\\ufff0\"," +
        "\"empty\":\"\",\"n\":12,\"s\":\"12\",\"dup\":\"again\",\"k\\\"ey\\n\":0,\"big\":2147483647,\"tiny\":-3e-2," +
        "\"services\":[{\"type\":\"Tolvane.Logger\",\"order\":1,\"options\":{\"level\":6}},{\"type\":\"Tolvane.Locale\",\"order\":2}]," +
        "\"mixed\":[1,\"two\",true,-0.5e+10,{\"a\":null},[3,[]],{}],\"nothing\":{},\"none\":[]," +
        "\"path/key\":{\"deep\":{\"deeper\":{\"deepest\":[false]}}}}";

    [Fact]
    public void A_representative_document_is_written_byte_for_byte_as_before()
    {
        var tree = JsonFacade.GetPropertyTreeFromJson(Representative);
        Assert.Equal(RepresentativeWritten, JsonFacade.GetJsonFromPropertyTree(tree));
        // Pretty printing the tree must equal pretty printing its compact text, so the two routes
        // cannot drift apart.
        Assert.Equal(JsonUtility.PrettyPrintJson(RepresentativeWritten), JsonFacade.GetJsonFromPropertyTree(tree, prettyPrint: true));
        Assert.Equal(RepresentativeWritten, tree.ToString());
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_text()
    {
        var once = JsonFacade.GetJsonFromPropertyTree(JsonFacade.GetPropertyTreeFromJson(Representative));
        var twice = JsonFacade.GetJsonFromPropertyTree(JsonFacade.GetPropertyTreeFromJson(once));
        // The first pass normalises the text; the second must then find nothing left to change.
        Assert.Equal(once, twice);
    }

    [Fact]
    public void Parses_on_several_threads_at_once_keep_to_their_own_documents()
    {
        // Section counts run from 200 to 207, so each document has its own length and content
        // mixed in from another would show.
        var documents = Enumerable.Range(0, 8).Select(t => CanonicalDocument(sections: 200 + t)).ToArray();
        var written = new string[documents.Length];
        Parallel.For(0, documents.Length, t =>
        {
            for (var round = 0; round < 5; round++)
            {
                // Each index is written by one iteration only, so the array needs no lock.
                written[t] = JsonFacade.GetJsonFromPropertyTree(JsonFacade.GetPropertyTreeFromJson(documents[t]));
            }
        });

        Assert.Equal(documents, written);
    }

    [Fact]
    public void A_parse_started_from_inside_a_parse_keeps_both_apart()
    {
        // The parser logs an improper value mid-document; a log listener that parses meets a parse in progress.
        using var recorder = new EngineLogRecorder();
        string? inner = null;
        // The unquoted word yes below triggers the log call. The ??= lets the inner parse run only
        // until it has a result, and its document is well formed. The string "shared" occurs in
        // both documents.
        recorder.Host.Runtime.Log.Subscribe(_ => inner ??= JsonFacade.GetJsonFromPropertyTree(JsonFacade.GetPropertyTreeFromJson("{\"inner\":[\"shared\",1]}")));
        var tree = JsonFacade.GetPropertyTreeFromJson("{\"before\":\"shared\",\"word\":yes,\"after\":{\"k\":\"shared\"}}");
        // The improper word is kept as the string "yes", and the parse continues with the entries
        // after it.
        Assert.Equal("{\"before\":\"shared\",\"word\":\"yes\",\"after\":{\"k\":\"shared\"}}", JsonFacade.GetJsonFromPropertyTree(tree));
        Assert.Equal("{\"inner\":[\"shared\",1]}", inner);
    }

    [Fact]
    public void A_large_document_in_written_form_comes_back_unchanged()
    {
        // Over a megabyte, thousands of distinct keys and strings longer than any working buffer.
        var document = CanonicalDocument(sections: 5000);
        Assert.True(document.Length > 1 << 20);
        var written = JsonFacade.GetJsonFromPropertyTree(JsonFacade.GetPropertyTreeFromJson(document));
        // Comparing lengths first gives a short failure message when text was lost or added.
        Assert.Equal(document.Length, written.Length);
        // Reports a position rather than printing two texts of over a million characters. The
        // message is built even when the texts match, so the scan runs each time.
        Assert.True(document == written, $"first difference at {FirstDifference(document, written)}");
    }

    [Fact]
    public void Objects_are_written_byte_for_byte_as_before_and_read_back()
    {
        // The child has empty collections, which must be written as [] and {} rather than null;
        // the outer object keeps the filled defaults.
        var settings = new Settings { child = new Settings { levels = [], tags = [], squares = [], child = null } };
        var json = JsonFacade.SerializeToString(settings);
        const string ChildJson =
            "{\"name\":\"Main \\\"menu\\\"\\n\",\"volume\":0.8,\"scale\":0.142857142857143,\"seed\":-9000000000,\"muted\":false,\"fruit\":1," +
            "\"saved\":\"2023-12-31T23:59:58\",\"missing\":null,\"levels\":[],\"tags\":[],\"squares\":{}," +
            "\"shape\":{\"core_InstanceType\":\"Veltrix.Tests.Json.Circle, Tolvane.Framework.Tests\",\"radius\":2},\"child\":null}";
        Assert.Equal(
            "{\"name\":\"Main \\\"menu\\\"\\n\",\"volume\":0.8,\"scale\":0.142857142857143,\"seed\":-9000000000,\"muted\":false,\"fruit\":1," +
            "\"saved\":\"2023-12-31T23:59:58\",\"missing\":null,\"levels\":[0,5,10],\"tags\":[\"a/b\",\"é\",\"\\u2028\",\"\"]," +
            "\"squares\":{\"3\":{\"side\":1.5},\"-1\":{\"side\":0}}," +
            "\"shape\":{\"core_InstanceType\":\"Veltrix.Tests.Json.Circle, Tolvane.Framework.Tests\",\"radius\":2},\"child\":" + ChildJson + "}",
            json);

        var back = JsonFacade.DeserializeFromString<Settings>(json)!;
        // Settings has no equality of its own, so the objects are compared through their text.
        Assert.Equal(json, JsonFacade.SerializeToString(back));
        Assert.Equal(JsonUtility.PrettyPrintJson(json), JsonFacade.SerializeToString(back, prettyPrint: true));
    }

    /// <summary>A document already in the writer's form: no white space, leaves before subtrees, the writer's escapes.</summary>
    private static string CanonicalDocument(int sections)
    {
        // These are pasted between quotes as they stand, so they must already hold JSON escapes in
        // the writer's spelling: lower-case hex digits, a bare slash and unescaped accents.
        string[] texts =
        [
            "plain",
            "",
            "Line one\\nline \\\"two\\\" été",
            "a/b\\\\c\\t\\u0001\\u2028",
            "emoji 😀 and \\ufeff",
            "https://example.invalid/privacy?lang=en&v=2",
        ];
        // Kept as text because the spelling must survive: -0 and 6.02E+23 would not come back
        // unchanged if they were reformatted.
        string[] numbers = ["0", "-0", "1.25", "-3e-2", "2147483647", "6.02E+23", "10"];
        // Comes to 75,002 characters, as the escaped line break counts for two.
        var longText = new string('x', 70_000) + "\\n" + new string('é', 5_000);
        var builder = new StringBuilder(1 << 21);
        builder.Append('{');
        for (var s = 0; s < sections; s++)
        {
            var i = s.ToString(CultureInfo.InvariantCulture);
            if (s > 0)
            {
                builder.Append(',');
            }

            // The order is part of the contract: plain values come before list and nested, and
            // inside the list before its object and arrays, or the writer would reorder them.
            // Section 0 has enabled true, name "plain", number 0 and a list starting with -0. The
            // long text goes into the middle section only, number 2500 of 5000.
            builder.Append("\"section").Append(i).Append("\":{")
                .Append("\"enabled\":").Append(s % 3 == 0 ? "true" : "false")
                .Append(",\"name\":\"").Append(texts[s % texts.Length]).Append('"')
                .Append(",\"unique").Append(i).Append("\":\"value ").Append(i).Append('"')
                .Append(",\"number\":").Append(numbers[s % numbers.Length])
                .Append(",\"nothing\":null")
                .Append(s == sections / 2 ? ",\"long\":\"" + longText + "\"" : string.Empty)
                .Append(",\"list\":[").Append(numbers[(s + 1) % numbers.Length]).Append(",\"").Append(texts[(s + 2) % texts.Length]).Append("\",null,")
                .Append("{\"k\":").Append(i).Append("},[],{}]")
                .Append(",\"nested\":{\"level\":").Append(s % 7).Append(",\"inner\":{\"deep\":[[\"").Append(i).Append("\"]]}}")
                .Append('}');
        }

        builder.Append('}');
        return builder.ToString();
    }

    /// <summary>
    /// Gives the index of the first differing character, or the shorter length when one text begins
    /// with the other: "abc" and "abd" give 2, as do "ab" and "abc". Equal texts give their full
    /// length.
    /// </summary>
    private static int FirstDifference(string a, string b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }

        return n;
    }
}
