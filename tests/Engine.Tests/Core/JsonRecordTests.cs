/*
 * Pins how `JsonRecord` turns plain objects into compact JSON and back. Public fields are written
 * in declaration order, with enums as numbers, and members absent from the text keep the values of
 * their initialisers on reading. The nested types are sample records that the tests share.
 */
using System.Text.Json;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tests.Core;

public sealed class JsonRecordTests
{
    /// <summary>
    /// The values have gaps, so a written 3 for `Cut` shows that the underlying value is used and
    /// not its position, which is 1.
    /// </summary>
    public enum StepKind
    {
        Move = 0,
        Cut = 3,
        KillZombie = 7,
    }

    /// <summary>Shaped like the tutorial record: two parallel lists.</summary>
    public sealed class TutorialRecord
    {
        public List<int> TypeList = [];
        public List<bool> IsCompletedList = [];
    }

    /// <summary>
    /// Puts a property and a private field beside the public fields; both must stay out of the
    /// written JSON.
    /// </summary>
    public sealed class Mixed
    {
        public StepKind Kind = StepKind.Cut;
        public bool Done;
        public string Name = "start";
        public float Speed = 1.5f;
        public int Hidden { get; set; } = 9;
        private int _secret = 4;

        public int Secret => _secret;
    }

    [Fact]
    public void Tutorial_record_is_compact_in_declaration_order_with_lower_case_booleans()
    {
        var record = new TutorialRecord { TypeList = [0, 3, 7], IsCompletedList = [true, false, false] };
        Assert.Equal("""{"TypeList":[0,3,7],"IsCompletedList":[true,false,false]}""", JsonRecord.ToJson(record));
    }

    [Fact]
    public void Only_public_fields_are_written_and_enums_are_integers()
    {
        Assert.Equal("""{"Kind":3,"Done":false,"Name":"start","Speed":1.5}""", JsonRecord.ToJson(new Mixed()));
    }

    [Fact]
    public void Reading_leaves_missing_members_at_their_defaults()
    {
        // `Kind` follows `Done` here, the reverse of the declaration, so members have to be
        // matched by name.
        var read = JsonRecord.FromJson<Mixed>("""{"Done":true,"Kind":7}""");
        Assert.True(read.Done);
        Assert.Equal(StepKind.KillZombie, read.Kind);
        Assert.Equal("start", read.Name);
        Assert.Equal(1.5f, read.Speed);
        Assert.Equal(4, read.Secret);

        // An empty object must leave both lists as their initialisers made them, empty and not
        // null.
        var tutorial = JsonRecord.FromJson<TutorialRecord>("{}");
        Assert.Empty(tutorial.TypeList);
        Assert.Empty(tutorial.IsCompletedList);
    }

    [Fact]
    public void A_record_reads_back_what_was_written()
    {
        var record = new TutorialRecord { TypeList = [1, 2], IsCompletedList = [false, true] };
        var back = JsonRecord.FromJson<TutorialRecord>(JsonRecord.ToJson(record));
        Assert.Equal(record.TypeList, back.TypeList);
        Assert.Equal(record.IsCompletedList, back.IsCompletedList);
    }

    [Theory]
    [InlineData("{\"TypeList\":[1,")]
    [InlineData("not json")]
    public void Text_that_is_not_json_throws_a_json_error(string text)
    {
        // `ThrowsAny` also accepts types derived from `JsonException`, which `Throws` would
        // reject.
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJson<TutorialRecord>(text));
    }
}
