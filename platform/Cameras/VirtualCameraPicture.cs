using System.Globalization;

namespace Quorbel.Cameras;

/// <summary>
/// The virtual camera's picture, made so that each mirror direction looks different: a colour gradient
/// that runs one way across and another way down, the word "QUORBEL" near the top left, a big arrow
/// pointing right, a clock face whose second hand sweeps, the time in digits at the bottom left, and a
/// ring where the focus point is. Everything that never moves is drawn once into a background; a frame
/// copies it and draws the hand, the digits and the ring on top.
/// </summary>
internal sealed class VirtualCameraPicture
{
    public const string Word = "QUORBEL";
    private const string Label = "VIRTUAL CAMERA";
    private const string ClockPattern = "HH:mm:ss.f";
    private const int ClockLength = 10;

    private static readonly uint shadow = PixelCanvas.Pack(20, 20, 36);
    private static readonly uint white = PixelCanvas.Pack(255, 255, 255);
    private static readonly uint arrowColor = PixelCanvas.Pack(255, 214, 10);
    private static readonly uint dialFace = PixelCanvas.Pack(240, 240, 236);
    private static readonly uint dialRim = PixelCanvas.Pack(30, 30, 40);
    private static readonly uint handColor = PixelCanvas.Pack(220, 30, 30);

    private readonly uint[] background;
    private readonly float unit;
    private readonly int textScale;
    private readonly int clockScale;
    private readonly int clockX, clockY;
    private readonly float dialX, dialY, dialRadius;

    public VirtualCameraPicture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width}x{height} is not positive.");
        Width = width;
        Height = height;
        unit = MathF.Max(0.05f, MathF.Min(width / 720f, height / 1280f));
        textScale = Math.Max(1, Math.Min((int)(width * 0.8f / PixelFont.MeasureWidth(Word.Length)), (int)(height * 0.09f / PixelFont.GlyphHeight)));
        clockScale = Math.Max(1, Math.Min((int)(width * 0.75f / PixelFont.MeasureWidth(ClockLength)), (int)(height * 0.07f / PixelFont.GlyphHeight)));
        clockX = (int)(width * 0.06f);
        clockY = (int)(height * 0.86f);
        dialX = width * 0.70f;
        dialY = height * 0.64f;
        dialRadius = MathF.Min(width * 0.22f, height * 0.12f);
        background = new uint[width * height];
        DrawBackground();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws the frame for a moment into an RGBA buffer (rows from the top).</summary>
    /// <param name="focus">Fractions of the picture, x from the left, y from the bottom; null draws no ring.</param>
    public void Render(Span<byte> rgba, DateTimeOffset time, (float X, float Y)? focus)
    {
        var canvas = new PixelCanvas(rgba, Width, Height);
        background.AsSpan().CopyTo(canvas.Pixels);

        // The second hand sweeps smoothly once a minute, so every frame differs.
        var seconds = time.Second + time.Millisecond / 1000f;
        var angle = seconds / 60f * MathF.Tau;
        var handLength = dialRadius * 0.86f;
        canvas.DrawLine(dialX, dialY, dialX + MathF.Sin(angle) * handLength, dialY - MathF.Cos(angle) * handLength,
            MathF.Max(1f, 4f * unit), handColor);
        canvas.FillRing(dialX, dialY, 0, MathF.Max(1.5f, 9f * unit), dialRim);

        Span<char> digits = stackalloc char[ClockLength + 4];
        if (time.TryFormat(digits, out var written, ClockPattern, CultureInfo.InvariantCulture))
            DrawShadowedText(canvas, digits[..written], clockX, clockY, clockScale, white);

        if (focus is { } f && float.IsFinite(f.X) && float.IsFinite(f.Y))
        {
            var cx = f.X * Width;
            var cy = (1f - f.Y) * Height;
            var outer = MathF.Max(3f, 72f * unit);
            var thickness = MathF.Max(1.5f, 7f * unit);
            var edge = MathF.Max(1f, 3f * unit);
            // A white band with a dark edge on both sides, so it shows on light and dark parts alike.
            canvas.FillBands(cx, cy, outer - thickness - edge, outer - thickness, outer, outer + edge, shadow, white);
        }
    }

    private void DrawBackground()
    {
        var pixels = background.AsSpan();
        // Warm on the left to cool on the right, bright at the top to dark at the bottom.
        for (var y = 0; y < Height; y++)
        {
            var fy = Height == 1 ? 0f : y / (float)(Height - 1);
            var light = 1f - 0.6f * fy;
            var row = pixels.Slice(y * Width, Width);
            for (var x = 0; x < Width; x++)
            {
                var fx = Width == 1 ? 0f : x / (float)(Width - 1);
                row[x] = PixelCanvas.Pack(
                    (byte)((250 - 190 * fx) * light),
                    (byte)((90 + 110 * fy * (1 - fx) + 60 * fx) * light),
                    (byte)((60 + 190 * fx) * light));
            }
        }

        var canvas = new PixelCanvas(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels), Width, Height);
        var wordX = (int)(Width * 0.06f);
        var wordY = (int)(Height * 0.06f);
        DrawShadowedText(canvas, Word, wordX, wordY, textScale, white);
        var labelScale = Math.Max(1, textScale / 3);
        DrawShadowedText(canvas, Label, wordX, wordY + (PixelFont.GlyphHeight + 3) * textScale, labelScale, white);

        var arrowY = (int)(Height * 0.34f);
        var tail = (int)(Width * 0.08f);
        var head = (int)(Width * 0.60f);
        var tip = (int)(Width * 0.92f);
        var shaftHalf = Math.Max(1, (int)(Width * 0.045f));
        var headHalf = Math.Max(2, (int)MathF.Min(Width * 0.16f, Height * 0.1f));
        var offset = Math.Max(1, (int)(5 * unit));
        canvas.FillArrowRight(tail + offset, head + offset, tip + offset, arrowY + offset, shaftHalf, headHalf, shadow);
        canvas.FillArrowRight(tail, head, tip, arrowY, shaftHalf, headHalf, arrowColor);

        canvas.FillRing(dialX, dialY, 0, dialRadius, dialRim);
        canvas.FillRing(dialX, dialY, 0, dialRadius - MathF.Max(1f, 7f * unit), dialFace);
        for (var hour = 0; hour < 12; hour++)
        {
            var a = hour / 12f * MathF.Tau;
            var outer = dialRadius * 0.9f;
            var inner = dialRadius * (hour == 0 ? 0.66f : 0.76f);
            canvas.DrawLine(dialX + MathF.Sin(a) * inner, dialY - MathF.Cos(a) * inner,
                dialX + MathF.Sin(a) * outer, dialY - MathF.Cos(a) * outer,
                MathF.Max(1f, (hour == 0 ? 6f : 3.5f) * unit), dialRim);
        }
    }

    private static void DrawShadowedText(PixelCanvas canvas, ReadOnlySpan<char> text, int x, int y, int scale, uint color)
    {
        var offset = Math.Max(1, scale / 3);
        canvas.DrawText(text, x + offset, y + offset, scale, shadow);
        canvas.DrawText(text, x, y, scale, color);
    }
}
