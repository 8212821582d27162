using System.Buffers.Binary;
using Quorbel.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Cameras;

/// <summary>
/// Turns what the webcam library hands over into RGBA rows from the top, off the main thread: the BMP it
/// makes of YUYV/NV12/RGB frames (24 or 32 bits, usually bottom-up) and JPEG (MJPEG) or PNG frames.
/// One decoder per running camera; not thread-safe.
/// </summary>
internal sealed class WebcamFrameDecoder
{
    private byte[] scratch = [];

    public WebcamFrameDecoder(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Decodes one frame into <paramref name="rgba"/>; throws <see cref="FormatException"/> for what it cannot use.</summary>
    public void Decode(ReadOnlySpan<byte> frame, Span<byte> rgba)
    {
        if (frame.Length >= 2 && frame[0] == (byte)'B' && frame[1] == (byte)'M') DecodeBitmap(frame, rgba);
        else if (frame.Length >= 2 && frame[0] == 0xFF && frame[1] == 0xD8) DecodeImage(MjpegHuffman.WithTables(frame, ref scratch), rgba);
        else if (frame.Length >= 8 && frame[0] == 0x89 && frame[1] == (byte)'P') DecodeImage(frame, rgba);
        else throw new FormatException($"a frame of {frame.Length} bytes is neither a bitmap nor a JPEG or PNG image");
    }

    private void DecodeBitmap(ReadOnlySpan<byte> bmp, Span<byte> rgba)
    {
        if (bmp.Length < 54) throw new FormatException("the bitmap frame is shorter than its header");
        var pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(bmp[10..]);
        var width = BinaryPrimitives.ReadInt32LittleEndian(bmp[18..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bmp[22..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(bmp[28..]);
        var compression = BinaryPrimitives.ReadInt32LittleEndian(bmp[30..]);
        var bottomUp = height > 0;
        height = Math.Abs(height);
        if (width != Width || height != Height) throw new FormatException($"the frame is {width}x{height}, not {Width}x{Height}");
        if (bits is not (24 or 32) || compression is not (0 or 3)) throw new FormatException($"{bits}-bit bitmaps with compression {compression} are not supported");

        var bytesPerPixel = bits / 8;
        var stride = (width * bits + 31) / 32 * 4;
        if (pixelOffset < 54 || (long)pixelOffset + (long)stride * height > bmp.Length) throw new FormatException("the bitmap frame is shorter than its pixels");

        for (var y = 0; y < height; y++)
        {
            var source = bmp.Slice(pixelOffset + (bottomUp ? height - 1 - y : y) * stride, width * bytesPerPixel);
            var target = rgba.Slice(y * width * 4, width * 4);
            for (int x = 0, s = 0, t = 0; x < width; x++, s += bytesPerPixel, t += 4)
            {
                target[t] = source[s + 2];
                target[t + 1] = source[s + 1];
                target[t + 2] = source[s];
                target[t + 3] = 255;
            }
        }
    }

    private void DecodeImage(ReadOnlySpan<byte> data, Span<byte> rgba)
    {
        Image<Rgba32> image;
        try
        {
            image = Image.Load<Rgba32>(ImageFormats.Configuration, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the frame cannot be decoded ({e.Message})", e);
        }
        using (image)
        {
            if (image.Width != Width || image.Height != Height)
                throw new FormatException($"the frame is {image.Width}x{image.Height}, not {Width}x{Height}");
            image.CopyPixelDataTo(rgba);
        }
    }
}
