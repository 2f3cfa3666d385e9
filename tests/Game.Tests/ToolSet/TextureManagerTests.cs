/*
 * Checks the grid helpers on a non-square grid, where swapped rows and columns would show.
 */
using DwelmTools;

namespace Tolvane.Game.Tests.ToolSet;

public sealed class TextureManagerTests
{
    // 2 rows × 3 columns.
    private static readonly int[,] s_grid = { { 1, 2, 3 }, { 4, 5, 6 } };

    [Fact]
    public void Grid_turns_and_mirrors_follow_their_index_rules()
    {
        // Turning counterclockwise makes the last column, 3 and 6, the first row; clockwise, the
        // first column read upwards becomes it.
        Assert.Equal(new[,] { { 3, 6 }, { 2, 5 }, { 1, 4 } }, TextureManager.RotateCounterClockWiseAsync(s_grid));
        Assert.Equal(new[,] { { 4, 1 }, { 5, 2 }, { 6, 3 } }, TextureManager.RotateClockWiseAsync(s_grid));
        Assert.Equal(new[,] { { 3, 2, 1 }, { 6, 5, 4 } }, TextureManager.MirrorAxisYAsync(s_grid));
    }

    [Fact]
    public void Flattening_starts_with_the_last_row_and_round_trips()
    {
        var flat = TextureManager.ConvertTo1Dimension(s_grid);
        Assert.Equal([4, 5, 6, 1, 2, 3], flat);
        // The column count is passed before the row count.
        Assert.Equal(s_grid, TextureManager.ConvertTo2Dimension(flat, 3, 2));
    }
}
