using System.Globalization;
using System.Text;
using Veltrix.Logging;

namespace Veltrix.Localization;

/// <summary>
/// The record read from the localization's data resource: the Arabic presentation forms as
/// decomposition mappings (decimal code → "&lt;form&gt; base letters in hexadecimal") and the inverse
/// composition mappings (decomposition text → the presentation form).
/// </summary>
public sealed class BidiData
{
    public Dictionary<string, string> decomMapping = [];
    public Dictionary<string, char> composeMapping = [];
}

/// <summary>
/// Replaces Arabic letters by their isolated, initial, medial or final presentation forms by how
/// they join their neighbours, and lam followed by alef by their ligature, so a font without
/// shaping tables draws connected Arabic. Which letters join on which side follows from the forms the
/// data lists: a letter with an initial form joins both sides, one with only a final form joins the
/// letter before it. Marks are transparent; tatweel and the zero-width joiner join both sides.
/// Built once from the data; then read-only, so any thread may shape.
/// </summary>
public sealed class ArabicShaper
{
    private const int Lam = 0x0644;
    private static readonly string[] s_forms = ["<isolated>", "<final>", "<initial>", "<medial>"];

    // Per base letter: its presentation form in the order isolated, final, initial, medial (0: none).
    private readonly Dictionary<int, int[]> _letters = [];
    private readonly Dictionary<string, char> _compose;

    public ArabicShaper(BidiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _compose = data.composeMapping ?? [];
        foreach (var (key, decomposition) in data.decomMapping ?? [])
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code > 0xFFFF)
            {
                Log.WarningFormat("Could not parse {0} to char", key);
                continue;
            }

            var parts = (decomposition ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var form = parts.Length == 2 ? Array.IndexOf(s_forms, parts[0]) : -1;
            if (form < 0 || !int.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var letter))
            {
                continue;
            }

            if (!_letters.TryGetValue(letter, out var forms))
            {
                _letters[letter] = forms = new int[4];
            }

            forms[form] = code;
        }
    }

    /// <summary>Number of letters the data gives forms for.</summary>
    public int LetterCount => _letters.Count;

    /// <summary>The text with every joined Arabic letter in its contextual form; other text unchanged.</summary>
    public string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !ContainsShapedLetter(text))
        {
            return text;
        }

        var codes = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            codes.Add(rune.Value);
        }

        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < codes.Count; i++)
        {
            var code = codes[i];
            if (!_letters.TryGetValue(code, out var forms))
            {
                builder.Append(char.ConvertFromUtf32(code));
                continue;
            }

            var before = Neighbour(codes, i, -1);
            var after = Neighbour(codes, i, 1);
            var joinsBefore = before >= 0 && JoinsForward(codes[before]);
            if (code == Lam && after >= 0 && IsAlef(codes[after])
                && _compose.TryGetValue((joinsBefore ? "<final> 0644 " : "<isolated> 0644 ") + codes[after].ToString("X4", CultureInfo.InvariantCulture), out var ligature))
            {
                builder.Append(ligature);
                for (var skipped = i + 1; skipped < after; skipped++)
                {
                    builder.Append(char.ConvertFromUtf32(codes[skipped]));
                }

                i = after;
                continue;
            }

            var joinsAfter = after >= 0 && JoinsBackward(codes[after]) && JoinsForward(code);
            joinsBefore &= forms[1] != 0;
            var form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => forms[3] != 0 ? 3 : 1,
                (true, false) => 1,
                (false, true) => forms[2] != 0 ? 2 : 0,
                _ => 0,
            };
            var shaped = forms[form] != 0 ? forms[form] : forms[0] != 0 ? forms[0] : code;
            builder.Append(char.ConvertFromUtf32(shaped));
        }

        return builder.ToString();
    }

    private static bool IsAlef(int code) => code is 0x0622 or 0x0623 or 0x0625 or 0x0627;

    private static bool IsTransparent(int code) =>
        code <= 0xFFFF && CharUnicodeInfo.GetUnicodeCategory(code) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsJoinCausing(int code) => code is 0x0640 or 0x200D;

    /// <summary>The nearest character in <paramref name="step"/>'s direction that is not a mark, or -1.</summary>
    private static int Neighbour(List<int> codes, int at, int step)
    {
        for (var i = at + step; i >= 0 && i < codes.Count; i += step)
        {
            if (!IsTransparent(codes[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private bool ContainsShapedLetter(string text)
    {
        foreach (var c in text)
        {
            if (_letters.ContainsKey(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a character connects to the one after it (dual-joining letters and joiners).</summary>
    private bool JoinsForward(int code) => IsJoinCausing(code) || (_letters.TryGetValue(code, out var forms) && forms[2] != 0);

    /// <summary>Whether a character connects to the one before it (letters with a final form and joiners).</summary>
    private bool JoinsBackward(int code) => IsJoinCausing(code) || (_letters.TryGetValue(code, out var forms) && forms[1] != 0);
}
