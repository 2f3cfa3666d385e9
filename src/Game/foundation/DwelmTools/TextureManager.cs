namespace DwelmTools;

/// <summary>
/// Operations on grids of pixels (R rows × C columns, row 0 the bottom row as textures store them).
/// They run at once, whatever their names say.
/// </summary>
public static class TextureManager
{
    /// <summary>C × R result with result[i, j] = c[j, C − 1 − i].</summary>
    public static T[,] RotateCounterClockWiseAsync<T>(T[,] c)
    {
        ArgumentNullException.ThrowIfNull(c);
        int rows = c.GetLength(0), columns = c.GetLength(1);
        var result = new T[columns, rows];
        for (var i = 0; i < columns; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                result[i, j] = c[j, columns - 1 - i];
            }
        }

        return result;
    }

    /// <summary>C × R result with result[i, j] = c[R − 1 − j, i].</summary>
    public static T[,] RotateClockWiseAsync<T>(T[,] c)
    {
        ArgumentNullException.ThrowIfNull(c);
        int rows = c.GetLength(0), columns = c.GetLength(1);
        var result = new T[columns, rows];
        for (var i = 0; i < columns; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                result[i, j] = c[rows - 1 - j, i];
            }
        }

        return result;
    }

    /// <summary>R × C result with result[i, j] = c[i, C − 1 − j].</summary>
    public static T[,] MirrorAxisYAsync<T>(T[,] c)
    {
        ArgumentNullException.ThrowIfNull(c);
        int rows = c.GetLength(0), columns = c.GetLength(1);
        var result = new T[rows, columns];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                result[i, j] = c[i, columns - 1 - j];
            }
        }

        return result;
    }

    /// <summary>Flattens row by row, starting with the last row.</summary>
    public static T[] ConvertTo1Dimension<T>(T[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        var result = new T[rows * columns];
        var k = 0;
        for (var i = rows - 1; i >= 0; i--)
        {
            for (var j = 0; j < columns; j++)
            {
                result[k++] = grid[i, j];
            }
        }

        return result;
    }

    /// <summary>Fills a height × width grid row by row, starting with the last row; the inverse of <see cref="ConvertTo1Dimension{T}"/>.</summary>
    public static T[,] ConvertTo2Dimension<T>(T[] array, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (width < 0 || height < 0 || array.Length < width * height)
        {
            throw new ArgumentException($"A {height} by {width} grid needs {width * height} values, but {array.Length} were given.", nameof(array));
        }

        var result = new T[height, width];
        var k = 0;
        for (var i = height - 1; i >= 0; i--)
        {
            for (var j = 0; j < width; j++)
            {
                result[i, j] = array[k++];
            }
        }

        return result;
    }
}
