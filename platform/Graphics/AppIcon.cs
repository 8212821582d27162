namespace Quorbel.Graphics;

/// <summary>
/// The app's icon, drawn in code so every size is sharp: a camera lens on a dark rounded square, its
/// glass split down the middle by a bright mirror line into a warm half and a cool half. Shapes are
/// distance fields with one-pixel smooth edges, so any size costs one pass over its pixels.
/// </summary>
public static class AppIcon
{
    /// <summary>The size of the icon file shipped with the Linux build (quorbel.png).</summary>
    public const int FILE_SIZE = 256;

    /// <summary>The sizes handed to the window: the window manager picks the nearest for title bar and task switcher.</summary>
    public static readonly int[] WindowSizes = [128, 64, 48, 32, 16];

    private readonly record struct Rgb(float R, float G, float B);

    private static readonly Rgb plateTop = new(58, 68, 104), plateBottom = new(22, 26, 46);
    private static readonly Rgb ring = new(226, 230, 238), ringShade = new(150, 156, 172);
    private static readonly Rgb warmTop = new(255, 176, 72), warmBottom = new(232, 84, 48);
    private static readonly Rgb coolTop = new(96, 200, 255), coolBottom = new(48, 92, 220);
    private static readonly Rgb aperture = new(18, 20, 32), shine = new(255, 255, 255), axis = new(255, 255, 255);

    /// <summary>The icon as straight (not premultiplied) RGBA, rows from the top, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Draw(int size)
    {
        if (size is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), $"Icon size {size} is outside 1 to 4096.");
        var rgba = new byte[size * size * 4];
        var pixel = 1f / size;
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var (x, y) = ((px + 0.5f) * pixel, (py + 0.5f) * pixel);
                var c = new Layered();

                c.Over(Vertical(plateTop, plateBottom, y), Coverage(RoundedSquare(x, y, 0.5f, 0.5f, 0.45f, 0.2f), size));
                const float CX = 0.5f, CY = 0.53f;
                // the lens barrel, a little darker at the bottom, then the glass split by the mirror line
                c.Over(Vertical(ring, ringShade, (y - 0.17f) / 0.72f), Coverage(Circle(x, y, CX, CY, 0.36f), size));
                var glass = Coverage(Circle(x, y, CX, CY, 0.29f), size);
                var leftShare = Coverage(x - CX, size);
                var shade = (y - 0.24f) / 0.58f;
                c.Over(Vertical(warmTop, warmBottom, shade), glass * leftShare);
                c.Over(Vertical(coolTop, coolBottom, shade), glass * (1 - leftShare));
                c.Over(aperture, Coverage(Circle(x, y, CX, CY, 0.12f), size));
                // one highlight, upper left only: the picture is not its own mirror image
                c.Over(shine, 0.85f * Coverage(Circle(x, y, 0.385f, 0.42f, 0.045f), size));
                // at least two whole pixels wide, so it stays sharp at small sizes (the middle is a pixel edge)
                c.Over(axis, Coverage(Box(x, y, CX, 0.5f, MathF.Max(0.014f, pixel), 0.42f), size));

                c.Store(rgba.AsSpan((py * size + px) * 4, 4));
            }
        }
        return rgba;
    }

    /// <summary>The share of a pixel inside a shape, from the shape's signed distance (negative inside).</summary>
    private static float Coverage(float distance, int size) => Math.Clamp(0.5f - distance * size, 0f, 1f);

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Box(float x, float y, float cx, float cy, float halfWidth, float halfHeight)
    {
        var (qx, qy) = (MathF.Abs(x - cx) - halfWidth, MathF.Abs(y - cy) - halfHeight);
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0);
    }

    private static float RoundedSquare(float x, float y, float cx, float cy, float half, float radius) =>
        Box(x, y, cx, cy, half - radius, half - radius) - radius;

    private static Rgb Vertical(Rgb top, Rgb bottom, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgb(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t);
    }

    /// <summary>Layers painted one over another, kept premultiplied.</summary>
    private struct Layered
    {
        private float r, g, b, a;

        public void Over(Rgb color, float alpha)
        {
            if (alpha <= 0) return;
            var keep = 1 - alpha;
            r = color.R * alpha + r * keep;
            g = color.G * alpha + g * keep;
            b = color.B * alpha + b * keep;
            a = alpha + a * keep;
        }

        public readonly void Store(Span<byte> pixel)
        {
            if (a <= 0)
            {
                pixel.Clear();
                return;
            }
            pixel[0] = ToByte(r / a);
            pixel[1] = ToByte(g / a);
            pixel[2] = ToByte(b / a);
            pixel[3] = ToByte(a * 255);
        }

        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
    }
}
