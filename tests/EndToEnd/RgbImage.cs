using System.Diagnostics;
using System.Globalization;

namespace Quorbel.Tests.EndToEnd;

/// <summary>A rectangle of pixels, from the top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>The mirror axis a picture is symmetric about.</summary>
public enum MirrorAxis { Vertical, Horizontal }

/// <summary>
/// An 8-bit RGB picture decoded by a program that is not ours (ImageMagick for the PNG screenshots,
/// libjpeg's djpeg for the saved photos), so a fault in our own encoder cannot hide itself.
/// </summary>
public sealed class RgbImage
{
    internal RgbImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public PixelRect Bounds => new(0, 0, Width, Height);

    /// <summary>A PNG (or anything ImageMagick reads) through ImageMagick's convert.</summary>
    public static RgbImage FromPng(string path) => FromPnm(RunForBytes("convert", path, "-depth", "8", "ppm:-"), path);

    /// <summary>A JPEG through libjpeg's djpeg; throws when the file does not decode.</summary>
    public static RgbImage FromJpeg(string path) => FromPnm(RunForBytes("djpeg", "-pnm", path), path);

    /// <summary>A picture file scaled by ImageMagick to exactly the given size.</summary>
    public static RgbImage FromFileResized(string path, int width, int height) =>
        FromPnm(RunForBytes("convert", path, "-resize", $"{width}x{height}!", "-depth", "8", "ppm:-"), path);

    /// <summary>
    /// A black picture of <paramref name="width"/> × <paramref name="height"/> with the file's picture scaled
    /// into the rectangle at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="w"/> × <paramref name="h"/>
    /// (fractions kept; it may reach past the edges) as a GPU's bilinear filter without mipmaps draws a
    /// texture there: each pixel's centre mapped into the picture and interpolated between the four nearest
    /// of its pixels.
    /// </summary>
    public static RgbImage FromFilePlaced(string path, int width, int height, double x, double y, double w, double h)
    {
        var (pictureWidth, pictureHeight) = (Identify(path).Width, Identify(path).Height);
        var transform = FormattableString.Invariant($"0,0 {w / pictureWidth:R},{h / pictureHeight:R} 0 {x:R},{y:R}");
        return FromPnm(RunForBytes("convert", path, "-background", "black", "-virtual-pixel", "background", "-filter", "point",
            "-interpolate", "Bilinear", "-define", $"distort:viewport={width}x{height}+0+0", "-distort", "SRT", transform,
            "+repage", "-depth", "8", "ppm:-"), path);
    }

    /// <summary>The picture's format and size as ImageMagick's identify reads them, e.g. ("JPEG", 540, 960).</summary>
    public static (string Format, int Width, int Height) Identify(string path)
    {
        var r = Tools.Run("identify", "-format", "%m %w %h", path).EnsureSuccess();
        var parts = r.Stdout.Trim().Split(' ');
        return (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The picture as the mirror shows it at its own size: the kept half (the first, left or top, or the
    /// second) as it is, and reflected onto the other half about the <paramref name="axis"/>.
    /// </summary>
    public RgbImage Mirrored(MirrorAxis axis, bool keepFirst)
    {
        var rgb = new byte[Rgb.Length];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (sx, sy) = (x, y);
                if (axis == MirrorAxis.Vertical && (x < Width / 2) != keepFirst) sx = Width - 1 - x;
                if (axis == MirrorAxis.Horizontal && (y < Height / 2) != keepFirst) sy = Height - 1 - y;
                Rgb.AsSpan((sy * Width + sx) * 3, 3).CopyTo(rgb.AsSpan((y * Width + x) * 3));
            }
        return new RgbImage(Width, Height, rgb);
    }

    public RgbImage Crop(PixelRect area)
    {
        var rgb = new byte[area.Width * area.Height * 3];
        for (var y = 0; y < area.Height; y++)
            Rgb.AsSpan(((area.Y + y) * Width + area.X) * 3, area.Width * 3).CopyTo(rgb.AsSpan(y * area.Width * 3));
        return new RgbImage(area.Width, area.Height, rgb);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    /// <summary>Mean of |a − b| over every channel of every pixel of the rectangle, 0 to 255.</summary>
    public double MeanAbsoluteDifference(RgbImage other, PixelRect area)
    {
        if (other.Width != Width || other.Height != Height)
            throw new ArgumentException($"Sizes differ: {Width}x{Height} and {other.Width}x{other.Height}.", nameof(other));
        long sum = 0;
        for (var y = area.Y; y < area.Bottom; y++)
        {
            var i = (y * Width + area.X) * 3;
            for (var n = area.Width * 3; n > 0; n--, i++) sum += Math.Abs(Rgb[i] - other.Rgb[i]);
        }
        return sum / (double)(area.Width * area.Height * 3);
    }

    /// <summary>
    /// The largest mean absolute difference of any square block of the rectangle: a local fault (a shape
    /// missing, a half wrong) shows here even when the whole-area mean stays small.
    /// </summary>
    public double WorstBlockDifference(RgbImage other, PixelRect area, int block = 32)
    {
        var worst = 0.0;
        for (var y = area.Y; y + block <= area.Bottom; y += block)
            for (var x = area.X; x + block <= area.Right; x += block)
                worst = Math.Max(worst, MeanAbsoluteDifference(other, new PixelRect(x, y, block, block)));
        return worst;
    }

    /// <summary>The share of 32 × 32 blocks of the rectangle whose mean absolute difference exceeds <paramref name="bound"/>.</summary>
    public double ShareOfBlocksOver(RgbImage other, PixelRect area, double bound, int block = 32)
    {
        int over = 0, all = 0;
        for (var y = area.Y; y + block <= area.Bottom; y += block)
            for (var x = area.X; x + block <= area.Right; x += block)
            {
                all++;
                if (MeanAbsoluteDifference(other, new PixelRect(x, y, block, block)) > bound) over++;
            }
        if (all == 0) throw new ArgumentException("The area holds no whole block.", nameof(area));
        return over / (double)all;
    }

    /// <summary>The share of the rectangle's pixels with a channel that differs by more than <paramref name="tolerance"/>.</summary>
    public double ChangedShare(RgbImage other, PixelRect area, int tolerance = 8)
    {
        if (other.Width != Width || other.Height != Height)
            throw new ArgumentException($"Sizes differ: {Width}x{Height} and {other.Width}x{other.Height}.", nameof(other));
        long changed = 0;
        for (var y = area.Y; y < area.Bottom; y++)
            for (var x = area.X; x < area.Right; x++)
            {
                var (a, b) = (this[x, y], other[x, y]);
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) changed++;
            }
        return changed / (double)(area.Width * area.Height);
    }

    /// <summary>The part of <paramref name="area"/> inside the picture.</summary>
    public PixelRect Clip(PixelRect area)
    {
        var (x0, y0) = (Math.Max(0, area.X), Math.Max(0, area.Y));
        var (x1, y1) = (Math.Min(Width, area.Right), Math.Min(Height, area.Bottom));
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// How far the picture is from being its own mirror image inside <paramref name="area"/>: the share of
    /// pixel pairs (a pixel and its reflection about the middle of <paramref name="picture"/>, both
    /// inside the area) whose channels differ by more than <paramref name="tolerance"/>.
    /// </summary>
    public double AsymmetricShare(MirrorAxis axis, PixelRect picture, PixelRect area, int tolerance = 2)
    {
        long pairs = 0, off = 0;
        for (var y = area.Y; y < area.Bottom; y++)
        {
            for (var x = area.X; x < area.Right; x++)
            {
                var (mx, my) = axis == MirrorAxis.Vertical
                    ? (picture.X + picture.Right - 1 - x, y)
                    : (x, picture.Y + picture.Bottom - 1 - y);
                // each pair once, and only where both pixels lie in the area
                if (axis == MirrorAxis.Vertical ? mx <= x : my <= y) continue;
                if (mx < area.X || mx >= area.Right || my < area.Y || my >= area.Bottom) continue;
                pairs++;
                var (a, b) = (this[x, y], this[mx, my]);
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) off++;
            }
        }
        if (pairs == 0) throw new ArgumentException("The area holds no mirrored pixel pairs.", nameof(area));
        return off / (double)pairs;
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(PixelRect area)
    {
        double r = 0, g = 0, b = 0;
        for (var y = area.Y; y < area.Bottom; y++)
            for (var x = area.X; x < area.Right; x++)
            {
                var p = this[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
            }
        var n = (double)area.Width * area.Height;
        return (r / n, g / n, b / n);
    }

    private static RgbImage FromPnm(byte[] data, string source)
    {
        // P6 header: magic, width, height, maximum value, each separated by white space, then one more.
        var pos = 0;
        string Token()
        {
            while (pos < data.Length && char.IsWhiteSpace((char)data[pos])) pos++;
            var start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new InvalidDataException($"{source} did not decode to an RGB picture.");
        var width = int.Parse(Token(), CultureInfo.InvariantCulture);
        var height = int.Parse(Token(), CultureInfo.InvariantCulture);
        if (Token() != "255") throw new InvalidDataException($"{source} did not decode to 8 bits a channel.");
        pos++;
        var length = width * height * 3;
        if (data.Length - pos < length) throw new InvalidDataException($"{source} decoded to fewer pixels than its size says.");
        return new RgbImage(width, height, data.AsSpan(pos, length).ToArray());
    }

    private static byte[] RunForBytes(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
        var errors = p.StandardError.ReadToEndAsync();
        using var buffer = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidDataException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result.Trim()}");
        return buffer.ToArray();
    }
}
