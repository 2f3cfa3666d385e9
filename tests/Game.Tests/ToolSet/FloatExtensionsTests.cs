/*
 * Pins how the float comparison extensions treat values that differ by less than the engine's
 * epsilon.
 */
using DwelmTools.Extentions;

namespace Tolvane.Game.Tests.ToolSet;

public sealed class FloatExtensionsTests
{
    [Theory]
    [InlineData(1f, 1f, true, false, true)]
    // Half a millionth apart: inside the engine's epsilon, though not the same float.
    [InlineData(1f, 1.0000005f, true, false, true)]
    [InlineData(1.0000005f, 1f, true, false, true)]
    [InlineData(1.00001f, 1f, false, true, false)]
    [InlineData(1f, 1.00001f, false, false, true)]
    public void Comparisons_use_the_engines_epsilon_and_equal_counts_as_less(float a, float b, bool equal, bool greater, bool less)
    {
        Assert.Equal(equal, a.EqualTo(b));
        Assert.Equal(greater, a.GreaterThan(b));
        // LessThan means less or equal: 1.0000005 against 1 counts as equal, so it passes although
        // the first is larger.
        Assert.Equal(less, a.LessThan(b));
    }
}
