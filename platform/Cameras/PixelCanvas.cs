using System.Runtime.InteropServices;

namespace Quorbel.Cameras;

/// <summary>
/// Drawing on an RGBA picture (rows from the top) seen as one 32-bit word per pixel. Every shape is
/// clipped to the picture, so callers may draw partly or wholly outside it.
/// </summary>
internal readonly ref struct PixelCanvas
{
    private readonly Span<uint> pixels;

    public PixelCanvas(Span<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("The buffer is smaller than the picture.", nameof(rgba));
        pixels = MemoryMarshal.Cast<byte, uint>(rgba)[..(width * height)];
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public Span<uint> Pixels => pixels;

    /// <summary>The word that a pixel of these channels is stored as.</summary>
    public static uint Pack(byte r, byte g, byte b, byte a = 255) =>
        BitConverter.IsLittleEndian
            ? (uint)(r | (g << 8) | (b << 16) | (a << 24))
            : (uint)((r << 24) | (g << 16) | (b << 8) | a);

    public void FillRect(int x0, int y0, int x1, int y1, uint color)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, Width); y1 = Math.Min(y1, Height);
        if (x0 >= x1) return;
        for (var y = y0; y < y1; y++) pixels.Slice(y * Width + x0, x1 - x0).Fill(color);
    }

    /// <summary>Fills the pixels whose centres lie between the two radii (a disc when inner is 0).</summary>
    public void FillRing(float cx, float cy, float innerRadius, float outerRadius, uint color)
    {
        if (outerRadius <= 0) return;
        var inner2 = innerRadius > 0 ? innerRadius * innerRadius : -1f;
        var outer2 = outerRadius * outerRadius;
        var y0 = Math.Max(0, (int)MathF.Floor(cy - outerRadius));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + outerRadius));
        for (var y = y0; y <= y1; y++)
        {
            var dy = y + 0.5f - cy;
            var dy2 = dy * dy;
            if (dy2 > outer2) continue;
            var half = MathF.Sqrt(outer2 - dy2);
            var xa = Math.Max(0, (int)MathF.Floor(cx - half));
            var xb = Math.Min(Width - 1, (int)MathF.Ceiling(cx + half));
            var row = y * Width;
            for (var x = xa; x <= xb; x++)
            {
                var dx = x + 0.5f - cx;
                var d2 = dx * dx + dy2;
                if (d2 <= outer2 && d2 >= inner2) pixels[row + x] = color;
            }
        }
    }

    /// <summary>Fills the pixels whose centres lie inside the axis-aligned ellipse.</summary>
    public void FillEllipse(float cx, float cy, float radiusX, float radiusY, uint color)
    {
        if (radiusX <= 0 || radiusY <= 0) return;
        var y0 = Math.Max(0, (int)MathF.Floor(cy - radiusY));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radiusY));
        for (var y = y0; y <= y1; y++)
        {
            var dy = (y + 0.5f - cy) / radiusY;
            if (dy * dy > 1f) continue;
            var half = radiusX * MathF.Sqrt(1f - dy * dy);
            // Pixel centres within [cx - half, cx + half].
            FillRect((int)MathF.Ceiling(cx - half - 0.5f), y, (int)MathF.Floor(cx + half - 0.5f) + 1, y + 1, color);
        }
    }

    /// <summary>
    /// Three rings in one pass: <paramref name="edge"/> from r0 to r1 and from r2 to r3, <paramref name="band"/>
    /// from r1 to r2 (r0 ≤ r1 ≤ r2 ≤ r3).
    /// </summary>
    public void FillBands(float cx, float cy, float r0, float r1, float r2, float r3, uint edge, uint band)
    {
        if (r3 <= 0) return;
        var (a, b, c, d) = (r0 > 0 ? r0 * r0 : -1f, r1 * r1, r2 * r2, r3 * r3);
        var y0 = Math.Max(0, (int)MathF.Floor(cy - r3));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + r3));
        var x0 = Math.Max(0, (int)MathF.Floor(cx - r3));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + r3));
        for (var y = y0; y <= y1; y++)
        {
            var dy = y + 0.5f - cy;
            var dy2 = dy * dy;
            var row = pixels.Slice(y * Width, Width);
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var d2 = dx * dx + dy2;
                if (d2 < a || d2 > d) continue;
                row[x] = d2 >= b && d2 < c ? band : edge;
            }
        }
    }

    /// <summary>A line of the given half-thickness with round ends.</summary>
    public void DrawLine(float xa, float ya, float xb, float yb, float halfThickness, uint color)
    {
        var length = MathF.Sqrt((xb - xa) * (xb - xa) + (yb - ya) * (yb - ya));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(0.5f, halfThickness * 0.5f)));
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            FillRing(xa + (xb - xa) * t, ya + (yb - ya) * t, 0, halfThickness, color);
        }
    }

    /// <summary>An arrow pointing right: a shaft from <paramref name="tailX"/> and a triangular head ending at <paramref name="tipX"/>.</summary>
    public void FillArrowRight(int tailX, int headX, int tipX, int centerY, int shaftHalf, int headHalf, uint color)
    {
        FillRect(tailX, centerY - shaftHalf, headX, centerY + shaftHalf, color);
        var span = Math.Max(1, tipX - headX);
        for (var x = Math.Max(headX, 0); x < Math.Min(tipX, Width); x++)
        {
            var half = headHalf * (tipX - x) / span;
            FillRect(x, centerY - half, x + 1, centerY + half, color);
        }
    }

    /// <summary>Text in <see cref="PixelFont"/>, each font pixel a square of <paramref name="scale"/> pixels.</summary>
    public void DrawText(ReadOnlySpan<char> text, int x, int y, int scale, uint color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var rows = PixelFont.Rows(text[i]);
            var left = x + i * PixelFont.ADVANCE * scale;
            for (var gy = 0; gy < PixelFont.GLYPH_HEIGHT; gy++)
            {
                var mask = rows[gy];
                if (mask == 0) continue;
                for (var gx = 0; gx < PixelFont.GLYPH_WIDTH; gx++)
                {
                    if ((mask & (1 << (PixelFont.GLYPH_WIDTH - 1 - gx))) == 0) continue;
                    var px = left + gx * scale;
                    var py = y + gy * scale;
                    FillRect(px, py, px + scale, py + scale, color);
                }
            }
        }
    }
}
