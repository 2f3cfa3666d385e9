/*
 * Pins the text that two int extensions produce, one shortening large numbers and one adding the
 * English ordinal ending.
 */
using DwelmTools.Extentions;

namespace Tolvane.Game.Tests.ToolSet;

public sealed class IntegerExtensionsTests
{
    /// <summary>
    /// The decimal is cut off, so 999999 gives 999.9K and never reaches 1000.0K. int.MinValue is
    /// tried because its positive counterpart does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1999, "1.9K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(1234567, "1.2M")]
    [InlineData(2147483647, "2.1B")]
    [InlineData(-7, "-7")]
    [InlineData(-100, "-100")]
    [InlineData(-999, "-999")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(-1234567, "-1.2M")]
    [InlineData(int.MinValue, "-2.1B")]
    public void LargeIntToString_shortens_without_rounding_and_never_counts_the_sign_as_a_digit(int value, string expected) =>
        Assert.Equal(expected, value.LargeIntToString());

    /// <summary>
    /// 11, 12, 13 and 112 take "th" whatever their last digit, while 21 follows it.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(112, "112th")]
    public void GetOrdinalSuffix(int value, string expected) => Assert.Equal(expected, value.GetOrdinalSuffix());
}
