/*
 * Two independent, culture-invariant text helpers: one strips accents from a string, the other
 * writes an integer with its English ordinal ending.
 */
using System.Globalization;
using System.Text;

namespace DwelmTools.Extentions;

public static class StringExtensions
{
    /// <summary>Drops accents (canonical decomposition without non-spacing marks) and turns "ı" into "i".</summary>
    public static string RemoveDiacritics(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        // FormD splits "é" into "e" plus a combining accent, so the filter below can drop the
        // accent alone.
        foreach (var c in text.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                builder.Append(c);
            }
        }

        // "ı" has no decomposition, so the loop leaves it and it needs its own replacement.
        return builder.ToString().Normalize(NormalizationForm.FormC).Replace("ı", "i", StringComparison.Ordinal);
    }

    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 112th…</summary>
    public static string GetOrdinalSuffix(this int num)
    {
        var text = num.ToString(CultureInfo.InvariantCulture);
        // Must precede the last-digit switch, which would turn 112 into "112nd".
        if (text.EndsWith("11", StringComparison.Ordinal) || text.EndsWith("12", StringComparison.Ordinal) || text.EndsWith("13", StringComparison.Ordinal))
        {
            return text + "th";
        }

        return text[^1] switch
        {
            '1' => text + "st",
            '2' => text + "nd",
            '3' => text + "rd",
            _ => text + "th",
        };
    }
}
