/*
 * Gives a code point the class that decides how it takes part in right-to-left text layout.
 * Classify tries three sources in a fixed order: the sorted range table, then TextUtility's
 * right-to-left test, then the Unicode general category. The first source that answers wins, so
 * the table also holds the exceptions to the two broader rules after it. The only shared state is
 * that read-only table, so a result depends on the code point alone.
 */
using System.Globalization;
using Veltrix.Text;

namespace Veltrix.Localization;

/// <summary>Bidirectional character classes of the Unicode bidirectional algorithm.</summary>
public enum BidiClass : byte
{
    /// <summary>
    /// L has the value zero, so default(BidiClass) and the elements of a new array read as L; it is
    /// also what Classify answers when no rule matches.
    /// </summary>
    L,
    R,
    AL,
    EN,
    ES,
    ET,
    AN,
    CS,
    /// <summary>
    /// No table row carries NSM or ON; Classify reaches both only through the general category.
    /// </summary>
    NSM,
    BN,
    B,
    S,
    WS,
    ON,
    /// <summary>
    /// From here to PDI each class belongs to exactly one code point, U+202A to U+202E and U+2066
    /// to U+2069, and comes only from the table.
    /// </summary>
    LRE,
    LRO,
    RLE,
    RLO,
    PDF,
    LRI,
    RLI,
    FSI,
    PDI,
}

/// <summary>
/// The bidirectional class of a code point. Right-to-left letters come from the framework's
/// right-to-left table; numbers, separators and marks from short tables and the general category.
/// Close to the Unicode data for every script the game's languages use; unassigned code points count
/// as left-to-right.
/// </summary>
public static class BidiClassifier
{
    /// <summary>
    /// Both ends of a range are inclusive. Rows must stay in ascending order and must not overlap,
    /// because Classify searches them by halving; a row out of place could make its neighbours
    /// unfindable too. Gaps are allowed and mean that the later rules decide.
    /// </summary>
    private static readonly (int First, int Last, BidiClass Class)[] s_table =
    [
        (0x0009, 0x0009, BidiClass.S), (0x000A, 0x000A, BidiClass.B), (0x000B, 0x000B, BidiClass.S), (0x000C, 0x000C, BidiClass.WS),
        (0x000D, 0x000D, BidiClass.B), (0x001C, 0x001E, BidiClass.B), (0x001F, 0x001F, BidiClass.S), (0x0020, 0x0020, BidiClass.WS),
        (0x0023, 0x0025, BidiClass.ET), (0x002B, 0x002B, BidiClass.ES), (0x002C, 0x002C, BidiClass.CS), (0x002D, 0x002D, BidiClass.ES),
        (0x002E, 0x002F, BidiClass.CS), (0x0030, 0x0039, BidiClass.EN), (0x003A, 0x003A, BidiClass.CS), (0x0085, 0x0085, BidiClass.B),
        (0x00A0, 0x00A0, BidiClass.CS), (0x00A2, 0x00A5, BidiClass.ET), (0x00AD, 0x00AD, BidiClass.BN), (0x00B0, 0x00B1, BidiClass.ET),
        (0x00B2, 0x00B3, BidiClass.EN), (0x00B9, 0x00B9, BidiClass.EN), (0x0600, 0x0605, BidiClass.AN), (0x0609, 0x060A, BidiClass.ET),
        (0x060C, 0x060C, BidiClass.CS), (0x061C, 0x061C, BidiClass.AL), (0x0660, 0x0669, BidiClass.AN), (0x066A, 0x066A, BidiClass.ET),
        (0x066B, 0x066C, BidiClass.AN), (0x06DD, 0x06DD, BidiClass.AN), (0x06F0, 0x06F9, BidiClass.EN), (0x08E2, 0x08E2, BidiClass.AN),
        (0x0E3F, 0x0E3F, BidiClass.ET), (0x1680, 0x1680, BidiClass.WS), (0x180E, 0x180E, BidiClass.BN), (0x2000, 0x200A, BidiClass.WS),
        (0x200B, 0x200D, BidiClass.BN), (0x200E, 0x200E, BidiClass.L), (0x200F, 0x200F, BidiClass.R), (0x2028, 0x2028, BidiClass.WS),
        (0x2029, 0x2029, BidiClass.B), (0x202A, 0x202A, BidiClass.LRE), (0x202B, 0x202B, BidiClass.RLE), (0x202C, 0x202C, BidiClass.PDF),
        (0x202D, 0x202D, BidiClass.LRO), (0x202E, 0x202E, BidiClass.RLO), (0x202F, 0x202F, BidiClass.CS), (0x2030, 0x2034, BidiClass.ET),
        (0x2044, 0x2044, BidiClass.CS), (0x205F, 0x205F, BidiClass.WS), (0x2060, 0x2064, BidiClass.BN), (0x2066, 0x2066, BidiClass.LRI),
        (0x2067, 0x2067, BidiClass.RLI), (0x2068, 0x2068, BidiClass.FSI), (0x2069, 0x2069, BidiClass.PDI), (0x206A, 0x206F, BidiClass.BN),
        (0x2070, 0x2070, BidiClass.EN), (0x2074, 0x2079, BidiClass.EN), (0x207A, 0x207B, BidiClass.ES), (0x2080, 0x2089, BidiClass.EN),
        (0x208A, 0x208B, BidiClass.ES), (0x20A0, 0x20CF, BidiClass.ET), (0x212E, 0x212E, BidiClass.ET), (0x2212, 0x2212, BidiClass.ES),
        (0x2213, 0x2213, BidiClass.ET), (0x2488, 0x249B, BidiClass.EN), (0x3000, 0x3000, BidiClass.WS), (0xFB29, 0xFB29, BidiClass.ES),
        (0xFE50, 0xFE50, BidiClass.CS), (0xFE52, 0xFE52, BidiClass.CS), (0xFE55, 0xFE55, BidiClass.CS), (0xFE5F, 0xFE5F, BidiClass.ET),
        (0xFE62, 0xFE63, BidiClass.ES), (0xFE69, 0xFE6A, BidiClass.ET), (0xFEFF, 0xFEFF, BidiClass.BN), (0xFF03, 0xFF05, BidiClass.ET),
        (0xFF0B, 0xFF0B, BidiClass.ES), (0xFF0C, 0xFF0C, BidiClass.CS), (0xFF0D, 0xFF0D, BidiClass.ES), (0xFF0E, 0xFF0F, BidiClass.CS),
        (0xFF10, 0xFF19, BidiClass.EN), (0xFF1A, 0xFF1A, BidiClass.CS), (0xFFE0, 0xFFE1, BidiClass.ET), (0xFFE5, 0xFFE6, BidiClass.ET),
    ];

    /// <summary>
    /// Takes a whole code point, not a UTF-16 unit, so callers join surrogate pairs first; half of
    /// a pair on its own gives L.
    /// </summary>
    public static BidiClass Classify(int codePoint)
    {
        var low = 0;
        var high = s_table.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var (first, last, type) = s_table[mid];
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
                return type;
            }
        }

        // Reached only when no row matched. U+0660 lies in an Arabic block but has already been
        // answered as AN, and U+FEFF as BN.
        if (TextUtility.IsRightToLeft(codePoint))
        {
            return IsArabicLetterBlock(codePoint) ? BidiClass.AL : BidiClass.R;
        }

        // GetUnicodeCategory throws for values above 0x10FFFF, so those are answered before the
        // call.
        if (codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF)
        {
            return BidiClass.L;
        }

        // For example, '!' is OtherPunctuation and gives ON, while 'A' falls in the gap between
        // the rows for U+003A and U+0085 and ends as L by the default arm.
        return CharUnicodeInfo.GetUnicodeCategory(codePoint) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => BidiClass.NSM,
            UnicodeCategory.Control or UnicodeCategory.Format => BidiClass.BN,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.LineSeparator => BidiClass.WS,
            UnicodeCategory.ParagraphSeparator => BidiClass.B,
            UnicodeCategory.CurrencySymbol => BidiClass.ET,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol or UnicodeCategory.OtherNumber => BidiClass.ON,
            _ => BidiClass.L,
        };
    }

    /// <summary>
    /// Separates AL from R only for code points already found to be right-to-left, so U+0627 gives
    /// AL and U+05D0, outside these ranges, gives R.
    /// </summary>
    private static bool IsArabicLetterBlock(int codePoint) =>
        codePoint is (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF);
}
