using Quorbel.Graphics;

namespace Lumivex.UI;

/// <summary>
/// Where the four shots of a strip lie in its one picture: a 2 × 2 grid, or a 1 × 4 column for a portrait
/// window, with thin white gaps between the cells and none around them. A cell has the shot's own size
/// (the camera's), unless the whole picture would pass the GPU's texture limit; then every cell is made
/// smaller in the same ratio.
/// </summary>
public sealed record StripGrid(int Columns, int Rows, int CellWidth, int CellHeight, int Gap)
{
    public const int SHOTS = 4;

    /// <summary>The gap is this share of a cell's shorter side (8 pixels for 1080), never under <see cref="MIN_GAP"/>.</summary>
    public const double GAP_SHARE = 1.0 / 135;
    public const int MIN_GAP = 2;

    public int Width => Columns * CellWidth + (Columns - 1) * Gap;
    public int Height => Rows * CellHeight + (Rows - 1) * Gap;

    /// <summary>The top-left corner of cell <paramref name="index"/> (row by row, from the top-left), pixels from the top-left.</summary>
    public (int X, int Y) Cell(int index)
    {
        if (index < 0 || index >= Columns * Rows) throw new ArgumentOutOfRangeException(nameof(index), $"A {Columns}x{Rows} grid has no cell {index}.");
        return (index % Columns * (CellWidth + Gap), index / Columns * (CellHeight + Gap));
    }

    public static int GapFor(int cellWidth, int cellHeight) =>
        Math.Max(MIN_GAP, (int)Math.Round(Math.Min(cellWidth, cellHeight) * GAP_SHARE, MidpointRounding.AwayFromZero));

    /// <summary>The grid for shots of <paramref name="shotWidth"/> × <paramref name="shotHeight"/>, no side over <paramref name="maxSide"/>.</summary>
    public static StripGrid For(int shotWidth, int shotHeight, bool portrait, int maxSide = int.MaxValue)
    {
        if (shotWidth <= 0 || shotHeight <= 0) throw new ArgumentOutOfRangeException(nameof(shotWidth), $"A shot of {shotWidth}x{shotHeight} has no pixels.");
        var (columns, rows) = portrait ? (1, SHOTS) : (2, SHOTS / 2);
        var grid = new StripGrid(columns, rows, shotWidth, shotHeight, GapFor(shotWidth, shotHeight));
        while (grid.Width > maxSide || grid.Height > maxSide)
        {
            var scale = Math.Min((double)maxSide / grid.Width, (double)maxSide / grid.Height);
            var width = Math.Max(1, Math.Min(grid.CellWidth - 1, (int)(grid.CellWidth * scale)));
            var height = Math.Max(1, Math.Min(grid.CellHeight - 1, (int)(grid.CellHeight * scale)));
            if (width == grid.CellWidth && height == grid.CellHeight)
                throw new ArgumentOutOfRangeException(nameof(maxSide), $"No {columns}x{rows} strip fits in {maxSide} pixels a side.");
            grid = new StripGrid(columns, rows, width, height, GapFor(width, height));
        }
        return grid;
    }

    /// <summary>
    /// The strip's picture: white, with each shot copied into its cell (scaled to it when its size differs,
    /// as a shot of the window after the camera went away does). The shots are only read.
    /// </summary>
    public Texture2D Compose(IReadOnlyList<Texture2D> shots)
    {
        if (shots.Count != Columns * Rows) throw new ArgumentException($"A {Columns}x{Rows} strip takes {Columns * Rows} shots, not {shots.Count}.", nameof(shots));
        var texture = new Texture2D(Width, Height) { Name = "Strip" };
        var pixels = texture.Pixels;
        pixels.AsSpan().Fill(255);
        for (var i = 0; i < shots.Count; i++)
        {
            var (x, y) = Cell(i);
            CopyInto(shots[i], pixels, Width, x, y);
        }
        return texture;
    }

    private void CopyInto(Texture2D shot, byte[] target, int targetWidth, int left, int top)
    {
        var source = shot.Pixels;
        var rowBytes = CellWidth * 4;
        if (shot.Width == CellWidth && shot.Height == CellHeight)
        {
            for (var row = 0; row < CellHeight; row++)
                Buffer.BlockCopy(source, row * rowBytes, target, ((top + row) * targetWidth + left) * 4, rowBytes);
            return;
        }
        // Nearest pixel: a shot of another size is a rare fallback, not worth a filter.
        for (var row = 0; row < CellHeight; row++)
        {
            var sourceRow = (int)((long)row * shot.Height / CellHeight) * shot.Width;
            var at = ((top + row) * targetWidth + left) * 4;
            for (var column = 0; column < CellWidth; column++)
            {
                var from = (sourceRow + (int)((long)column * shot.Width / CellWidth)) * 4;
                target[at++] = source[from];
                target[at++] = source[from + 1];
                target[at++] = source[from + 2];
                target[at++] = source[from + 3];
            }
        }
    }
}
