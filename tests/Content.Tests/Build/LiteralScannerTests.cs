/*
 * Feeds short pieces of C# source to LiteralScanner.NonAsciiInLiterals and compares the code
 * points it returns with the characters each row expects.
 */
using Tolvane.Content.Build;

namespace Tolvane.Content.Tests.Build;

public sealed class LiteralScannerTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // source -> the non-ASCII characters it draws
        { "var a = \"等级\";", "等级" },
        { "// 注释 \"不算\"\nvar a = 1;", "" },
        { "/* 块 \"注释\" */ var b = \"木\";", "木" },
        { "var c = '帮';", "帮" },
        { "var d = @\"说\"\"话\"\"\";", "说话" },
        { "var e = $\"{(x ? \"是\" : \"否\")}个\";", "是否个" },
        { "var f = $\"{{不是洞}}\";", "不是洞" },
        { "var g = \"\"\"\n  原始\"文本\n  \"\"\";", "原始文本" },
        { "var h = \"\\u4E00\\\"\";", "一" },
        { "var i = \"a\" + /* 中 */ \"b\"; // 文", "" },
        { "var j = $@\"{n}件\";", "件" },
        { "var k = '\\u200C' + \"\u00AD\u2028é\";", "é" }, // marks and separators draw nothing
        { "var l = \"a//中\" + \"/*文*/\";", "中文" }, // comment marks inside a literal are text
        { "var m = '\"'; var n = \"字\";", "字" },
        { "var o = @\"c:\\\"; var p = \"终\";", "终" }, // a verbatim literal ending in a backslash
        { "var q = $\"{'}'}是\";", "是" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_characters_of_literals_and_skips_comments(string source, string expected)
    {
        var found = LiteralScanner.NonAsciiInLiterals(source);
        // The scanner must return code points in ascending order: 是否个 is compared as 个 (4E2A), 否
        // (5426), 是 (662F).
        Assert.Equal(expected.EnumerateRunes().Select(r => r.Value).Order(), found);
    }
}
