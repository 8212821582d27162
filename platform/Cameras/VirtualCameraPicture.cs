using System.Globalization;

namespace Quorbel.Cameras;

/// <summary>
/// The virtual camera's picture, made so that each mirror direction looks different and moves from the
/// first frame: a colour gradient that runs one way across and another way down, the word "QUORBEL" at the
/// top left, an arrow pointing right at the top right, a face across the middle whose eyes look around and
/// whose mouth talks, a pinwheel at the lower left, a clock face whose second hand sweeps at the lower
/// right, the time in digits at the bottom left, a ball that roams the whole frame, and a ring where the
/// focus point is. The face straddles both middle lines and the pinwheel and the clock sit in opposite
/// lower quarters, so whichever half a mirror keeps holds something that moves all the time.
/// Everything that never moves is drawn once into a background, on the first frame (the camera's own
/// thread); a frame copies it and draws the moving parts on top.
/// </summary>
internal sealed class VirtualCameraPicture
{
    public const string WORD = "QUORBEL";
    private const string LABEL = "VIRTUAL CAMERA";
    private const string CLOCK_PATTERN = "HH:mm:ss.f";
    private const int CLOCK_LENGTH = 10;

    // Periods of the moving parts in seconds, none a multiple of another, so the picture does not repeat
    // soon. Slow enough that a frame and the next few look alike (a photo matches the preview it was taken
    // from); fast enough that half a second moves every part visibly.
    private const double PUPIL_PERIOD = 2.4;
    private const double MOUTH_PERIOD = 3.7;
    private const double PINWHEEL_PERIOD = 6.0;
    private const double BALL_PERIOD_X = 37.0;
    private const double BALL_PERIOD_Y = 29.0;

    private static readonly uint shadow = PixelCanvas.Pack(20, 20, 36);
    private static readonly uint white = PixelCanvas.Pack(255, 255, 255);
    private static readonly uint arrowColor = PixelCanvas.Pack(255, 214, 10);
    private static readonly uint dialFace = PixelCanvas.Pack(240, 240, 236);
    private static readonly uint dialRim = PixelCanvas.Pack(30, 30, 40);
    private static readonly uint handColor = PixelCanvas.Pack(220, 30, 30);
    private static readonly uint skin = PixelCanvas.Pack(255, 204, 150);
    private static readonly uint mouthColor = PixelCanvas.Pack(150, 20, 40);
    private static readonly uint ballColor = PixelCanvas.Pack(40, 220, 90);
    private static readonly uint ballShine = PixelCanvas.Pack(200, 255, 210);
    private static readonly uint bladeA = PixelCanvas.Pack(255, 60, 160);
    private static readonly uint bladeB = PixelCanvas.Pack(60, 230, 255);

    private readonly float unit;
    private readonly int textScale;
    private readonly int clockScale;
    private readonly int clockX, clockY;
    private readonly float dialX, dialY, dialRadius;
    private readonly float faceX, faceY, faceRadius;
    private readonly float eyeOffsetX, eyeOffsetY, eyeRadius, pupilRadius;
    private readonly float pinX, pinY, pinRadius;
    private readonly float ballRadius;
    private uint[]? background;

    public VirtualCameraPicture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width}x{height} is not positive.");
        Width = width;
        Height = height;
        var side = (float)Math.Min(width, height);
        unit = MathF.Max(0.05f, side / 720f);
        textScale = Math.Max(1, Math.Min((int)(width * 0.4f / PixelFont.MeasureWidth(WORD.Length)), (int)(height * 0.1f / PixelFont.GLYPH_HEIGHT)));
        clockScale = Math.Max(1, Math.Min((int)(width * 0.36f / PixelFont.MeasureWidth(CLOCK_LENGTH)), (int)(height * 0.07f / PixelFont.GLYPH_HEIGHT)));
        clockX = (int)(width * 0.04f);
        clockY = (int)(height * 0.86f);
        dialX = width * 0.84f;
        dialY = height * 0.70f;
        dialRadius = MathF.Min(width * 0.14f, side * 0.17f);
        faceX = width * 0.48f;
        faceY = height * 0.48f;
        faceRadius = side * 0.2f;
        eyeOffsetX = faceRadius * 0.36f;
        eyeOffsetY = faceRadius * 0.25f;
        eyeRadius = faceRadius * 0.2f;
        pupilRadius = faceRadius * 0.09f;
        pinX = width * 0.18f;
        pinY = height * 0.68f;
        pinRadius = MathF.Min(width * 0.12f, side * 0.1f);
        ballRadius = side * 0.07f;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws the frame for a moment into an RGBA buffer (rows from the top). One thread at a time.</summary>
    /// <param name="focus">Fractions of the picture, x from the left, y from the bottom; null draws no ring.</param>
    public void Render(Span<byte> rgba, DateTimeOffset time, (float X, float Y)? focus)
    {
        var canvas = new PixelCanvas(rgba, Width, Height);
        (background ??= DrawBackground()).AsSpan().CopyTo(canvas.Pixels);
        var t = time.ToUnixTimeMilliseconds() / 1000.0;

        DrawPinwheel(canvas, Turn(t, PINWHEEL_PERIOD));
        DrawFace(canvas, Turn(t, PUPIL_PERIOD), 0.5f + 0.5f * MathF.Sin(Turn(t, MOUTH_PERIOD)));

        // The second hand sweeps smoothly once a minute.
        var seconds = time.Second + time.Millisecond / 1000f;
        var angle = seconds / 60f * MathF.Tau;
        var handLength = dialRadius * 0.86f;
        canvas.DrawLine(dialX, dialY, dialX + MathF.Sin(angle) * handLength, dialY - MathF.Cos(angle) * handLength,
            MathF.Max(1f, 4f * unit), handColor);
        canvas.FillRing(dialX, dialY, 0, MathF.Max(1.5f, 9f * unit), dialRim);

        Span<char> digits = stackalloc char[CLOCK_LENGTH + 4];
        if (time.TryFormat(digits, out var written, CLOCK_PATTERN, CultureInfo.InvariantCulture))
            DrawShadowedText(canvas, digits[..written], clockX, clockY, clockScale, white);

        // A Lissajous path over the whole frame, so the ball crosses both middle lines again and again.
        var bx = Width * (0.5f + 0.42f * MathF.Sin(Turn(t, BALL_PERIOD_X)));
        var by = Height * (0.5f + 0.40f * MathF.Sin(Turn(t, BALL_PERIOD_Y) + 0.7f));
        var drop = MathF.Max(1f, 6f * unit);
        canvas.FillRing(bx + drop, by + drop, 0, ballRadius, shadow);
        canvas.FillRing(bx, by, 0, ballRadius, ballColor);
        canvas.FillRing(bx - ballRadius * 0.35f, by - ballRadius * 0.35f, 0, ballRadius * 0.25f, ballShine);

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

    /// <summary>The angle, in radians, of something that turns once per <paramref name="period"/> seconds.</summary>
    private static float Turn(double seconds, double period) => (float)(seconds / period % 1.0 * Math.Tau);

    /// <summary>The eyes look round a circle together; the mouth opens by <paramref name="open"/> (0 to 1).</summary>
    private void DrawFace(PixelCanvas canvas, float look, float open)
    {
        var reach = eyeRadius - pupilRadius - MathF.Max(1f, 2f * unit);
        var (dx, dy) = (MathF.Cos(look) * reach, MathF.Sin(look) * reach);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            canvas.FillRing(faceX + side * eyeOffsetX + dx, faceY - eyeOffsetY + dy, 0, pupilRadius, shadow);

        var mouthY = faceY + faceRadius * 0.45f;
        var halfHeight = faceRadius * (0.04f + 0.16f * open);
        canvas.FillEllipse(faceX, mouthY, faceRadius * 0.4f, halfHeight, mouthColor);
    }

    private void DrawPinwheel(PixelCanvas canvas, float angle)
    {
        var half = MathF.Max(1f, pinRadius * 0.12f);
        for (var blade = 0; blade < 4; blade++)
        {
            var a = angle + blade * MathF.Tau / 4;
            canvas.DrawLine(pinX, pinY, pinX + MathF.Cos(a) * pinRadius, pinY + MathF.Sin(a) * pinRadius, half,
                blade % 2 == 0 ? bladeA : bladeB);
        }
        canvas.FillRing(pinX, pinY, 0, half * 1.4f, shadow);
    }

    private uint[] DrawBackground()
    {
        var pixels = new uint[Width * Height];
        // Warm on the left to cool on the right, bright at the top to dark at the bottom.
        for (var y = 0; y < Height; y++)
        {
            var fy = Height == 1 ? 0f : y / (float)(Height - 1);
            var light = 1f - 0.6f * fy;
            var row = pixels.AsSpan(y * Width, Width);
            for (var x = 0; x < Width; x++)
            {
                var fx = Width == 1 ? 0f : x / (float)(Width - 1);
                row[x] = PixelCanvas.Pack(
                    (byte)((250 - 190 * fx) * light),
                    (byte)((90 + 110 * fy * (1 - fx) + 60 * fx) * light),
                    (byte)((60 + 190 * fx) * light));
            }
        }

        var canvas = new PixelCanvas(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()), Width, Height);
        var wordX = (int)(Width * 0.04f);
        var wordY = (int)(Height * 0.06f);
        DrawShadowedText(canvas, WORD, wordX, wordY, textScale, white);
        var labelScale = Math.Max(1, textScale / 3);
        DrawShadowedText(canvas, LABEL, wordX, wordY + (PixelFont.GLYPH_HEIGHT + 3) * textScale, labelScale, white);

        var arrowY = (int)(Height * 0.17f);
        var tail = (int)(Width * 0.62f);
        var head = (int)(Width * 0.82f);
        var tip = (int)(Width * 0.95f);
        var shaftHalf = Math.Max(1, (int)MathF.Min(Width * 0.03f, Height * 0.03f));
        var headHalf = Math.Max(2, (int)MathF.Min(Width * 0.09f, Height * 0.09f));
        var offset = Math.Max(1, (int)(5 * unit));
        canvas.FillArrowRight(tail + offset, head + offset, tip + offset, arrowY + offset, shaftHalf, headHalf, shadow);
        canvas.FillArrowRight(tail, head, tip, arrowY, shaftHalf, headHalf, arrowColor);

        // The face: a round head, two eyes, one raised eyebrow over the left eye (so the face itself is
        // not symmetric either).
        canvas.FillRing(faceX, faceY, 0, faceRadius, dialRim);
        canvas.FillRing(faceX, faceY, 0, faceRadius - MathF.Max(1f, 6f * unit), skin);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            canvas.FillRing(faceX + side * eyeOffsetX, faceY - eyeOffsetY, 0, eyeRadius, dialRim);
            canvas.FillRing(faceX + side * eyeOffsetX, faceY - eyeOffsetY, 0, eyeRadius - MathF.Max(1f, 3f * unit), white);
        }
        var browY = faceY - eyeOffsetY - eyeRadius * 1.7f;
        canvas.DrawLine(faceX - eyeOffsetX - eyeRadius, browY + eyeRadius * 0.5f, faceX - eyeOffsetX + eyeRadius, browY - eyeRadius * 0.3f,
            MathF.Max(1f, faceRadius * 0.04f), dialRim);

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
        return pixels;
    }

    private static void DrawShadowedText(PixelCanvas canvas, ReadOnlySpan<char> text, int x, int y, int scale, uint color)
    {
        var offset = Math.Max(1, scale / 3);
        canvas.DrawText(text, x + offset, y + offset, scale, shadow);
        canvas.DrawText(text, x, y, scale, color);
    }
}
