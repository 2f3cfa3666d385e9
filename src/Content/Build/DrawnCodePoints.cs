// Shared by the build (an inline MSBuild task that writes the list of code points the game draws)
// and by the content tests (which check the font covers every literal). Kept free of the game's
// own types so the build can compile it on its own.
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace Tolvane.Content.Build
{
    /// <summary>Finds the characters of C# string and character literals, skipping comments.</summary>
    public static class LiteralScanner
    {
        /// <summary>Every non-ASCII code point inside a literal of <paramref name="source"/>.</summary>
        public static SortedSet<int> NonAsciiInLiterals(string source)
        {
            var found = new SortedSet<int>();
            var i = 0;
            ScanCode(source, ref i, found, stopAtBrace: false);
            return found;
        }

        /// <summary>Printable ASCII plus every non-ASCII literal character of the .cs files under <paramref name="root"/> (bin and obj skipped).</summary>
        public static SortedSet<int> GatherFromTree(string root)
        {
            var all = new SortedSet<int>();
            for (var c = 0x20; c < 0x7F; c++)
            {
                all.Add(c);
            }

            foreach (var file in SourceFiles(root))
            {
                all.UnionWith(NonAsciiInLiterals(File.ReadAllText(file)));
            }

            all.UnionWith(DrawnInTextResources(root));
            return all;
        }

        /// <summary>
        /// The packed framework configurations (Resources/Core/*.json) and the game's data files
        /// (Game/Data/*.json: gun and health upgrade names): their texts, translations included, are drawn too.
        /// </summary>
        public static IEnumerable<string> TextResourceFiles(string root)
        {
            return Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                .Where(f =>
                {
                    var parts = f.Substring(root.Length).Replace('\\', '/').Split('/');
                    return !parts.Contains("bin") && !parts.Contains("obj") && parts.Length >= 3
                        && ((parts[parts.Length - 2] == "Core" && parts[parts.Length - 3] == "Resources") || (parts[parts.Length - 2] == "Data" && parts[parts.Length - 3] == "Game"));
                })
                .OrderBy(f => f, System.StringComparer.Ordinal);
        }

        /// <summary>Every non-ASCII character of a JSON text (written or escaped); its structure is ASCII, so all of them sit in strings.</summary>
        public static SortedSet<int> NonAsciiInJson(string json)
        {
            var found = new SortedSet<int>();
            for (var i = 0; i < json.Length; i++)
            {
                if (json[i] == '\\' && At(json, i + 1) == 'u' && i + 5 < json.Length
                    && int.TryParse(json.Substring(i + 2, 4), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var escaped))
                {
                    AddCode(escaped, found);
                    i += 5;
                }
                else if (char.IsHighSurrogate(json[i]) && char.IsLowSurrogate(At(json, i + 1)))
                {
                    AddCode(char.ConvertToUtf32(json[i], json[i + 1]), found);
                    i++;
                }
                else
                {
                    AddCode(json[i], found);
                }
            }

            return found;
        }

        /// <summary>
        /// The characters of the packed configurations, plus the presentation forms their Arabic letters
        /// are shaped into (read from the framework's Resources/Localization/ArabicForms.json).
        /// </summary>
        public static SortedSet<int> DrawnInTextResources(string root)
        {
            var found = new SortedSet<int>();
            foreach (var file in TextResourceFiles(root))
            {
                found.UnionWith(NonAsciiInJson(File.ReadAllText(file)));
            }

            var forms = Path.Combine(root, "Framework", "Resources", "Localization", "ArabicForms.json");
            if (File.Exists(forms))
            {
                found.UnionWith(ShapedForms(File.ReadAllText(forms), found));
            }

            return found;
        }

        /// <summary>The presentation forms (decomposition entries "code": "&lt;form&gt; letters") whose letters all occur in <paramref name="letters"/>.</summary>
        public static SortedSet<int> ShapedForms(string formsJson, ICollection<int> letters)
        {
            var result = new SortedSet<int>();
            var entry = new System.Text.RegularExpressions.Regex("\"(\\d+)\":\\s*\"<\\w+>((?: [0-9A-F]{4})+)\"");
            foreach (System.Text.RegularExpressions.Match match in entry.Matches(formsJson))
            {
                var parts = match.Groups[2].Value.Split(new[] { ' ' }, System.StringSplitOptions.RemoveEmptyEntries);
                if (parts.All(p => letters.Contains(int.Parse(p, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture))))
                {
                    result.Add(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
            }

            return result;
        }

        public static IEnumerable<string> SourceFiles(string root)
        {
            return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                .Where(f =>
                {
                    var parts = f.Substring(root.Length).Replace('\\', '/').Split('/');
                    return !parts.Contains("bin") && !parts.Contains("obj");
                })
                .OrderBy(f => f, System.StringComparer.Ordinal);
        }

        public static string Format(IEnumerable<int> codePoints)
        {
            var builder = new StringBuilder("# Code points the game draws: printable ASCII and every character of its text literals. Generated at build time.\n");
            foreach (var c in codePoints)
            {
                builder.Append(c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            }

            return builder.ToString();
        }

        private static void ScanCode(string s, ref int i, SortedSet<int> found, bool stopAtBrace)
        {
            var depth = 0;
            while (i < s.Length)
            {
                var c = s[i];
                if (c == '/' && At(s, i + 1) == '/')
                {
                    while (i < s.Length && s[i] != '\n')
                    {
                        i++;
                    }

                    continue;
                }

                if (c == '/' && At(s, i + 1) == '*')
                {
                    var end = s.IndexOf("*/", i + 2, System.StringComparison.Ordinal);
                    i = end < 0 ? s.Length : end + 2;
                    continue;
                }

                if (c == '\'')
                {
                    i++;
                    ReadQuoted(s, ref i, found, '\'', verbatim: false, interpolated: false);
                    continue;
                }

                if (c == '"' || ((c == '$' || c == '@') && StartsString(s, i)))
                {
                    ReadString(s, ref i, found);
                    continue;
                }

                if (stopAtBrace)
                {
                    if (c == '{')
                    {
                        depth++;
                    }
                    else if (c == '}')
                    {
                        if (depth == 0)
                        {
                            i++;
                            return;
                        }

                        depth--;
                    }
                }

                i++;
            }
        }

        private static bool StartsString(string s, int i)
        {
            var j = i;
            while (j < s.Length && (s[j] == '$' || s[j] == '@'))
            {
                j++;
            }

            return j < s.Length && s[j] == '"' && j - i <= 3;
        }

        private static void ReadString(string s, ref int i, SortedSet<int> found)
        {
            var dollars = 0;
            var verbatim = false;
            while (s[i] == '$' || s[i] == '@')
            {
                if (s[i] == '$')
                {
                    dollars++;
                }
                else
                {
                    verbatim = true;
                }

                i++;
            }

            var quotes = 0;
            while (i + quotes < s.Length && s[i + quotes] == '"')
            {
                quotes++;
            }

            if (quotes >= 3)
            {
                // Raw literal: everything up to the same run of quotes is text.
                var fence = new string('"', quotes);
                i += quotes;
                var end = s.IndexOf(fence, i, System.StringComparison.Ordinal);
                var stop = end < 0 ? s.Length : end;
                AddRange(s, i, stop, found);
                i = end < 0 ? s.Length : end + quotes;
                return;
            }

            i++;
            ReadQuoted(s, ref i, found, '"', verbatim, dollars > 0);
        }

        private static void ReadQuoted(string s, ref int i, SortedSet<int> found, char close, bool verbatim, bool interpolated)
        {
            while (i < s.Length)
            {
                var c = s[i];
                if (c == close)
                {
                    if (verbatim && At(s, i + 1) == close)
                    {
                        i += 2;
                        continue;
                    }

                    i++;
                    return;
                }

                if (!verbatim && c == '\\')
                {
                    if (At(s, i + 1) == 'u' && i + 5 < s.Length && int.TryParse(s.Substring(i + 2, 4), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var escaped))
                    {
                        AddCode(escaped, found);
                        i += 6;
                        continue;
                    }

                    i += 2;
                    continue;
                }

                if (!verbatim && c == '\n')
                {
                    // An unterminated literal ends at the line's end.
                    i++;
                    return;
                }

                if (interpolated && c == '{')
                {
                    if (At(s, i + 1) == '{')
                    {
                        i += 2;
                        continue;
                    }

                    i++;
                    ScanCode(s, ref i, found, stopAtBrace: true);
                    continue;
                }

                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    AddCode(char.ConvertToUtf32(c, s[i + 1]), found);
                    i += 2;
                    continue;
                }

                AddCode(c, found);
                i++;
            }
        }

        private static void AddRange(string s, int start, int end, SortedSet<int> found)
        {
            for (var k = start; k < end; k++)
            {
                if (char.IsHighSurrogate(s[k]) && k + 1 < end && char.IsLowSurrogate(s[k + 1]))
                {
                    AddCode(char.ConvertToUtf32(s[k], s[k + 1]), found);
                    k++;
                }
                else
                {
                    AddCode(s[k], found);
                }
            }
        }

        /// <summary>Keeps characters that draw a glyph: not controls, format and combining marks (escape tables of the JSON writer; the renderer draws one glyph per code point), separators of lines or unassigned and private code points.</summary>
        private static void AddCode(int code, SortedSet<int> found)
        {
            if (code <= 0x7E || code > 0x10FFFF || (code >= 0xD800 && code <= 0xDFFF))
            {
                return;
            }

            switch (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(char.ConvertFromUtf32(code), 0))
            {
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.Format:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                case System.Globalization.UnicodeCategory.OtherNotAssigned:
                case System.Globalization.UnicodeCategory.PrivateUse:
                case System.Globalization.UnicodeCategory.Surrogate:
                case System.Globalization.UnicodeCategory.NonSpacingMark:
                case System.Globalization.UnicodeCategory.EnclosingMark:
                    return;
                default:
                    found.Add(code);
                    return;
            }
        }

        private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
    }

#if !TOLVANE_CONTENT_TESTS
    /// <summary>Writes the drawn code points of the sources under <see cref="SourceRoot"/> to <see cref="OutputFile"/> when they changed.</summary>
    public sealed class GatherDrawnCodePoints : Microsoft.Build.Utilities.Task
    {
        [Microsoft.Build.Framework.Required]
        public string SourceRoot { get; set; } = string.Empty;

        [Microsoft.Build.Framework.Required]
        public string OutputFile { get; set; } = string.Empty;

        public override bool Execute()
        {
            var text = LiteralScanner.Format(LiteralScanner.GatherFromTree(Path.GetFullPath(SourceRoot)));
            if (File.Exists(OutputFile) && File.ReadAllText(OutputFile) == text)
            {
                return true;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(OutputFile))!);
            File.WriteAllText(OutputFile, text);
            return true;
        }
    }
#endif
}
