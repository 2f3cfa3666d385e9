using System.Globalization;

namespace DwelmTools.Extentions;

public static class IntegerExtensions
{
    /// <summary>
    /// The short text of a count shown on screen: below 1000 the number itself, otherwise the
    /// leading digits, ".", the first dropped digit and K, M or B, without rounding (1999 → 1.9K).
    /// A negative value is formatted by its size and prefixed with "-", so the sign never counts
    /// as a digit (−100 → -100, −1500 → -1.5K).
    /// </summary>
    public static string LargeIntToString(this int value)
    {
        // Widen first: the size of int.MinValue does not fit in an int.
        var magnitude = Math.Abs((long)value);
        var text = magnitude.ToString(CultureInfo.InvariantCulture);
        var sign = value < 0 ? "-" : string.Empty;
        var n = text.Length;
        if (n < 4)
        {
            return sign + text;
        }

        var (dropped, letter) = n switch
        {
            <= 6 => (3, "K"),
            <= 9 => (6, "M"),
            _ => (9, "B"),
        };
        return sign + text[..(n - dropped)] + "." + text[n - dropped] + letter;
    }
}
