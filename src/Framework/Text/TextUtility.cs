using System.Globalization;
using System.Text;
using Veltrix.Utilities;

namespace Veltrix.Text;

/// <summary>Letter case and right-to-left detection of display text. A missing culture means the current culture. Any thread.</summary>
public static class TextUtility
{
    // Code points of bidirectional class R or AL, inclusive ranges sorted by start.
    private static readonly (int First, int Last)[] s_rightToLeftRanges =
    [
        (0x05BE, 0x05BE), (0x05C0, 0x05C0), (0x05C3, 0x05C3), (0x05C6, 0x05C6), (0x05D0, 0x05EA), (0x05F0, 0x05F4),
        (0x0608, 0x0608), (0x060B, 0x060B), (0x060D, 0x060D), (0x061B, 0x061B), (0x061E, 0x064A), (0x066D, 0x066F),
        (0x0671, 0x06D5), (0x06E5, 0x06E6), (0x06EE, 0x06EF), (0x06FA, 0x070D), (0x0710, 0x0710), (0x0712, 0x072F),
        (0x074D, 0x07A5), (0x07B1, 0x07B1), (0x07C0, 0x07EA), (0x07F4, 0x07F5), (0x07FA, 0x07FA), (0x0800, 0x0815),
        (0x081A, 0x081A), (0x0824, 0x0824), (0x0828, 0x0828), (0x0830, 0x083E), (0x0840, 0x0858), (0x085E, 0x085E),
        (0x200F, 0x200F), (0xFB1D, 0xFB1D), (0xFB1F, 0xFB28), (0xFB2A, 0xFB36), (0xFB38, 0xFB3C), (0xFB3E, 0xFB3E),
        (0xFB40, 0xFB41), (0xFB43, 0xFB44), (0xFB46, 0xFBC1), (0xFBD3, 0xFD3D), (0xFD50, 0xFD8F), (0xFD92, 0xFDC7),
        (0xFDF0, 0xFDFC), (0xFE70, 0xFE74), (0xFE76, 0xFEFC), (0x10800, 0x10805), (0x10808, 0x10808), (0x1080A, 0x10835),
        (0x10837, 0x10838), (0x1083C, 0x1083C), (0x1083F, 0x10855), (0x10857, 0x1085F), (0x10900, 0x1091B), (0x10920, 0x10939),
        (0x1093F, 0x1093F), (0x10A00, 0x10A00), (0x10A10, 0x10A13), (0x10A15, 0x10A17), (0x10A19, 0x10A33), (0x10A40, 0x10A47),
        (0x10A50, 0x10A58), (0x10A60, 0x10A7F), (0x10B00, 0x10B35), (0x10B40, 0x10B55), (0x10B58, 0x10B72), (0x10B78, 0x10B7F),
    ];

    /// <summary>Number of ranges in the right-to-left table (tests check the table is whole).</summary>
    internal static int RightToLeftRangeCount => s_rightToLeftRanges.Length;

    public static string ToCase(string item, TextCaseFormat format) => ToCase(item, format, null);

    public static string ToCase(string item, TextCaseFormat format, CultureInfo? culture)
    {
        culture ??= CultureInfo.CurrentCulture;
        return format switch
        {
            TextCaseFormat.Raw => item,
            TextCaseFormat.UpperCase => item?.ToUpper(culture)!,
            TextCaseFormat.LowerCase => item?.ToLower(culture)!,
            TextCaseFormat.SentenceCase => ToSentenceCase(item, '.', culture),
            TextCaseFormat.TitleCase => ToTitleCase(item, culture),
            _ => throw new ArgumentOutOfRangeException(nameof(format), "Unsupported TextCaseFormat"),
        };
    }

    public static string ToTitleCase(string item) => ToTitleCase(item, null);

    /// <summary>Lower case, then the first letter of each word upper case, both by <paramref name="culture"/>.</summary>
    public static string ToTitleCase(string item, CultureInfo? culture)
    {
        if (string.IsNullOrEmpty(item))
        {
            return item;
        }

        // One culture for both steps, so a Turkish dotted i is not lowered by one rule and raised by another.
        culture ??= CultureInfo.CurrentCulture;
        return culture.TextInfo.ToTitleCase(item.ToLower(culture));
    }

    public static string ToSentenceCase(string item) => ToSentenceCase(item, '.', null);

    public static string ToSentenceCase(string item, char delimiter) => ToSentenceCase(item, delimiter, null);

    public static string ToSentenceCase(string item, CultureInfo? culture) => ToSentenceCase(item, '.', culture);

    /// <summary>
    /// Trims the text, then in each piece between delimiters raises the first non-blank character and
    /// lowers the rest. Blanks before that character are kept; a piece of blanks only is dropped.
    /// </summary>
    public static string ToSentenceCase(string item, char delimiter, CultureInfo? culture)
    {
        if (string.IsNullOrEmpty(item))
        {
            return item;
        }

        var trimmed = item.Trim();
        if (trimmed.Length == 0)
        {
            return trimmed;
        }

        culture ??= CultureInfo.CurrentCulture;
        var endsWithDelimiter = trimmed[^1] == delimiter;
        var pieces = trimmed.Split(delimiter);
        var count = endsWithDelimiter ? pieces.Length - 1 : pieces.Length;
        var builder = new StringBuilder(trimmed.Length);
        for (var i = 0; i < count; i++)
        {
            var piece = pieces[i];
            var first = 0;
            while (first < piece.Length && char.IsWhiteSpace(piece[first]))
            {
                first++;
            }

            if (first < piece.Length)
            {
                builder.Append(piece, 0, first);
                builder.Append(char.ToUpper(piece[first], culture));
                builder.Append(piece[(first + 1)..].ToLower(culture));
            }

            if (i < pieces.Length - 1 || endsWithDelimiter)
            {
                builder.Append(delimiter);
            }
        }

        return builder.ToString();
    }

    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat) =>
        GetNonWrappedVisualStringFromBdiString(text, rightToLeft, caseFormat, null);

    /// <summary>The cased text; no reordering happens here, so <paramref name="rightToLeft"/> does not change it.</summary>
    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat, CultureInfo? cultureInfo)
    {
        _ = rightToLeft;
        return ToCase(text, caseFormat, cultureInfo);
    }

    /// <summary>
    /// Whether any code point of <paramref name="text"/> is right-to-left. An unpaired surrogate is
    /// reported through <see cref="Exceptions.Throw"/> (thrown only with the switch on) and gives false.
    /// </summary>
    public static bool IsAnyCharacterRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            for (var i = 0; i < text.Length;)
            {
                var codePoint = char.ConvertToUtf32(text, i);
                if (IsRightToLeft(codePoint))
                {
                    return true;
                }

                i += codePoint > 0xFFFF ? 2 : 1;
            }
        }
        catch (ArgumentException e)
        {
            var dump = string.Join(' ', text.Select(c => ((int)c).ToString("X", CultureInfo.InvariantCulture)));
            Exceptions.Throw(new InvalidOperationException(
                "Exception in Right-To-Left text validation.\nOriginal string:\n" + text + "\nHex string dump:\n" + dump + "\nInner exception:\n" + e.Message, e));
        }

        return false;
    }

    /// <summary>Whether the code point at <paramref name="positionInText"/> is right-to-left; false outside the text or on a broken surrogate.</summary>
    public static bool IsCharacterRAndAlCat(string? text, int positionInText)
    {
        if (string.IsNullOrEmpty(text) || positionInText < 0 || positionInText >= text.Length)
        {
            return false;
        }

        var unit = text[positionInText];
        if (char.IsHighSurrogate(unit))
        {
            return positionInText + 1 < text.Length && char.IsLowSurrogate(text[positionInText + 1])
                && IsRightToLeft(char.ConvertToUtf32(unit, text[positionInText + 1]));
        }

        return !char.IsLowSurrogate(unit) && IsRightToLeft(unit);
    }

    /// <summary>Whether a code point is of bidirectional class R or AL (the table above).</summary>
    internal static bool IsRightToLeft(int codePoint)
    {
        var low = 0;
        var high = s_rightToLeftRanges.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var (first, last) = s_rightToLeftRanges[mid];
            if (codePoint < first)
            {
                high = mid - 1;
            }
            else if (codePoint > last)
            {
                low = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
