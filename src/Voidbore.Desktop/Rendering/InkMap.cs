using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Which parts of a screen a set of quads reaches, counted in square cells and gathered into rectangles that
/// do not overlap: laying a picture over the world in these, and nowhere else, changes every pixel it would
/// have changed whole, and each only once.
/// </summary>
internal sealed class InkMap
{
    /// <summary>The side of a cell, in pixels.</summary>
    public const int Cell = 16;

    private bool[] cells = [];
    private Rectangle[] found = new Rectangle[64];
    private int foundCount;
    private int columns;
    private int rows;
    private int width;
    private int height;

    /// <summary>The rectangles gathered, in texture rows (bottom up), clipped to the screen.</summary>
    public ReadOnlySpan<Rectangle> Rectangles => found.AsSpan(0, foundCount);

    /// <summary>Empties the map for a screen of this size.</summary>
    public void Start(int screenWidth, int screenHeight)
    {
        width = screenWidth;
        height = screenHeight;
        columns = (width + Cell - 1) / Cell;
        rows = (height + Cell - 1) / Cell;
        if (cells.Length < columns * rows) cells = new bool[columns * rows];
        Array.Clear(cells, 0, columns * rows);
        foundCount = 0;
    }

    /// <summary>A quad's bounds on the screen, in pixels with y down.</summary>
    public void Mark(float left, float top, float right, float bottom)
    {
        if (!(right > left && bottom > top)) return;
        // A pixel is drawn when its centre lies inside the quad; a bound on a cell's edge reaches no further.
        var c0 = Math.Max(0, (int)MathF.Floor(left / Cell));
        var c1 = Math.Min(columns - 1, (int)MathF.Ceiling(right / Cell) - 1);
        var r0 = Math.Max(0, (int)MathF.Floor(top / Cell));
        var r1 = Math.Min(rows - 1, (int)MathF.Ceiling(bottom / Cell) - 1);
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++) cells[r * columns + c] = true;
    }

    /// <summary>
    /// Gathers the marked cells: each row's runs of cells, every run grown down while the rows below hold
    /// the same run, bounded alike.
    /// </summary>
    public void Gather()
    {
        foundCount = 0;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                if (!cells[row * columns + column]) continue;
                var runEnd = column;
                while (runEnd < columns && cells[row * columns + runEnd]) runEnd++;
                var rowEnd = row + 1;
                while (rowEnd < rows && SameRun(rowEnd, column, runEnd)) rowEnd++;
                for (var r = row; r < rowEnd; r++) Array.Clear(cells, r * columns + column, runEnd - column);
                var x = column * Cell;
                var y = row * Cell;
                var w = Math.Min(runEnd * Cell, width) - x;
                var h = Math.Min(rowEnd * Cell, height) - y;
                if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
                found[foundCount++] = new Rectangle(x, height - y - h, w, h);
                column = runEnd - 1;
            }
        }
    }

    // Whether this row holds the run from column to runEnd and no more on either side.
    private bool SameRun(int row, int column, int runEnd)
    {
        var at = row * columns;
        for (var c = column; c < runEnd; c++)
            if (!cells[at + c]) return false;
        return (column == 0 || !cells[at + column - 1]) && (runEnd == columns || !cells[at + runEnd]);
    }
}
