using System.Runtime.InteropServices;

namespace Quorbel.Cameras;

/// <summary>
/// Webcam YUV frames (BT.601, limited range, as webcams send them) to opaque RGBA rows from the top, in
/// integers. Each takes exactly the bytes its size needs; the caller has checked the frame's length.
/// </summary>
internal static class YuvFrames
{
    /// <summary>Bytes a frame of the format and size has; null for formats without a fixed size.</summary>
    public static long? FrameBytes(FlashCap.PixelFormats format, int width, int height) => format switch
    {
        FlashCap.PixelFormats.YUYV or FlashCap.PixelFormats.UYVY => (long)width * height * 2,
        FlashCap.PixelFormats.NV12 => (long)width * height * 3 / 2,
        _ => null,
    };

    /// <summary>Packed 4:2:2, two pixels in four bytes: Y0 U Y1 V (YUYV) or U Y0 V Y1 (UYVY). The width is even.</summary>
    public static void Packed422(ReadOnlySpan<byte> source, int width, int height, bool uyvy, Span<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba)[..(width * height)];
        var (y, chroma) = uyvy ? (1, 0) : (0, 1);
        source = source[..(pixels.Length * 2)];
        for (int p = 0, s = 0; p < pixels.Length; p += 2, s += 4)
        {
            var (red, green, blue) = Chroma(source[s + chroma], source[s + chroma + 2]);
            pixels[p] = Pixel(source[s + y], red, green, blue);
            pixels[p + 1] = Pixel(source[s + y + 2], red, green, blue);
        }
    }

    /// <summary>NV12: the luma plane, then one interleaved U V pair for each 2 × 2 block. Width and height are even.</summary>
    public static void Nv12(ReadOnlySpan<byte> source, int width, int height, Span<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba)[..(width * height)];
        var luma = source[..pixels.Length];
        var uv = source.Slice(pixels.Length, pixels.Length / 2);
        for (var row = 0; row < height; row++)
        {
            var chromaRow = uv.Slice(row / 2 * width, width);
            var lumaRow = luma.Slice(row * width, width);
            var target = pixels.Slice(row * width, width);
            for (var x = 0; x < width; x += 2)
            {
                var (red, green, blue) = Chroma(chromaRow[x], chromaRow[x + 1]);
                target[x] = Pixel(lumaRow[x], red, green, blue);
                target[x + 1] = Pixel(lumaRow[x + 1], red, green, blue);
            }
        }
    }

    /// <summary>The chroma's share of red, green and blue, in 1/256 units.</summary>
    private static (int Red, int Green, int Blue) Chroma(int u, int v)
    {
        var (d, e) = (u - 128, v - 128);
        return (409 * e + 128, -100 * d - 208 * e + 128, 516 * d + 128);
    }

    private static uint Pixel(int luma, int red, int green, int blue)
    {
        var c = 298 * (luma - 16);
        return PixelCanvas.Pack(Clamp((c + red) >> 8), Clamp((c + green) >> 8), Clamp((c + blue) >> 8));
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
