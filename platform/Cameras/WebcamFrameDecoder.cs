using System.Buffers.Binary;
using FlashCap;
using Quorbel.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Cameras;

/// <summary>
/// Turns what the webcam library hands over, untranscoded, into RGBA rows from the top, off the main
/// thread: YUYV, UYVY and NV12 frames behind the library's bitmap header, 24 or 32-bit bitmaps (usually
/// bottom-up), JPEG (MJPEG) and PNG frames. A frame whose length is not what its mode needs, or whose
/// image header claims another size, is refused (<see cref="FormatException"/>) before anything reads its
/// pixels or a decoder allocates for it. JPEG frames go through libjpeg-turbo, straight into the frame's
/// buffer, when the system has it (several times faster than the managed decoder, which stays the fallback).
/// One decoder per running camera; not thread-safe; <see cref="Dispose"/> frees the native decompressor.
/// </summary>
internal sealed class WebcamFrameDecoder : IDisposable
{
    /// <summary>The library's bitmap file and info headers in front of a raw frame.</summary>
    private const int BITMAP_HEADER_BYTES = 54;

    /// <summary>The image decoder's allocator, capped just above a frame of the largest mode ever opened.</summary>
    private static readonly Configuration frameDecoding = CreateDecoding();

    private readonly Configuration decoding;
    private readonly TurboJpegDecoder? turbo;
    private nint turboFrames;
    private byte[] scratch = [];

    /// <param name="decoding">The image library's set-up for JPEG and PNG frames; tests give one that counts its allocations.</param>
    /// <param name="useTurbo">False decodes JPEG frames with the managed decoder even where libjpeg-turbo is there (tests, benchmarks).</param>
    public WebcamFrameDecoder(PixelFormats format, int width, int height, Configuration? decoding = null, bool useTurbo = true)
    {
        Format = format;
        Width = width;
        Height = height;
        this.decoding = decoding ?? frameDecoding;
        turbo = format == PixelFormats.JPEG && useTurbo ? TurboJpegDecoder.Shared : null;
    }

    /// <summary>True when JPEG frames are decoded by libjpeg-turbo.</summary>
    public bool UsesTurbo => turbo is not null;

    public void Dispose()
    {
        turbo?.CloseFrames(turboFrames);
        turboFrames = 0;
    }

    public PixelFormats Format { get; }
    public int Width { get; }
    public int Height { get; }

    private static Configuration CreateDecoding()
    {
        var configuration = ImageFormats.Configuration.Clone();
        configuration.MemoryAllocator = MemoryAllocator.Create(new MemoryAllocatorOptions
        {
            AllocationLimitMegabytes = (int)(WebcamFormats.MAX_MODE_PIXELS * 4 / (1024 * 1024)) + 16,
        });
        return configuration;
    }

    /// <summary>Decodes one frame into <paramref name="rgba"/>; throws <see cref="FormatException"/> for what it cannot use.</summary>
    public void Decode(ReadOnlySpan<byte> frame, Span<byte> rgba)
    {
        switch (Format)
        {
            case PixelFormats.JPEG:
                if (frame.Length < 4 || frame[0] != 0xFF || frame[1] != 0xD8) throw new FormatException($"a frame of {frame.Length} bytes is no JPEG image");
                RequireHeaderSize(frame);
                if (turbo is not null) DecodeTurbo(MjpegHuffman.WithTables(frame, ref scratch), rgba);
                else DecodeImage(MjpegHuffman.WithTables(frame, ref scratch), rgba);
                break;
            case PixelFormats.PNG:
                RequireHeaderSize(frame);
                DecodeImage(frame, rgba);
                break;
            case PixelFormats.YUYV or PixelFormats.UYVY:
                if (Width % 2 != 0) throw new FormatException($"a {Format} frame {Width} pixels wide (an odd width) cannot be read");
                YuvFrames.Packed422(RawPixels(frame), Width, Height, Format == PixelFormats.UYVY, rgba);
                break;
            case PixelFormats.NV12:
                if (Width % 2 != 0 || Height % 2 != 0) throw new FormatException($"an NV12 frame of {Width}x{Height} (an odd side) cannot be read");
                YuvFrames.Nv12(RawPixels(frame), Width, Height, rgba);
                break;
            default:
                DecodeBitmap(frame, rgba);
                break;
        }
    }

    /// <summary>The pixels behind the library's bitmap header, when there are exactly as many bytes as the mode needs.</summary>
    private ReadOnlySpan<byte> RawPixels(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < BITMAP_HEADER_BYTES || frame[0] != (byte)'B' || frame[1] != (byte)'M')
            throw new FormatException($"a {Format} frame of {frame.Length} bytes comes without its header");
        var offset = BinaryPrimitives.ReadInt32LittleEndian(frame[10..]);
        if (offset < BITMAP_HEADER_BYTES || offset > frame.Length) throw new FormatException($"a {Format} frame's header points outside its {frame.Length} bytes");
        var pixels = frame[offset..];
        var expected = YuvFrames.FrameBytes(Format, Width, Height)!.Value;
        if (pixels.Length != expected)
            throw new FormatException($"a frame of {pixels.Length} bytes, not the {expected} bytes of {Width}x{Height} {Format}");
        return pixels;
    }

    private void DecodeBitmap(ReadOnlySpan<byte> bmp, Span<byte> rgba)
    {
        if (bmp.Length < BITMAP_HEADER_BYTES || bmp[0] != (byte)'B' || bmp[1] != (byte)'M')
            throw new FormatException($"a frame of {bmp.Length} bytes is no bitmap");
        var pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(bmp[10..]);
        var width = BinaryPrimitives.ReadInt32LittleEndian(bmp[18..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bmp[22..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(bmp[28..]);
        var compression = BinaryPrimitives.ReadInt32LittleEndian(bmp[30..]);
        var bottomUp = height > 0;
        height = height == int.MinValue ? int.MaxValue : Math.Abs(height);
        if (width != Width || height != Height) throw new FormatException($"the frame is {width}x{height}, not {Width}x{Height}");
        if (bits is not (24 or 32) || compression is not (0 or 3)) throw new FormatException($"{bits}-bit bitmaps with compression {compression} are not supported");

        var bytesPerPixel = bits / 8;
        var stride = (width * bits + 31) / 32 * 4;
        if (pixelOffset < BITMAP_HEADER_BYTES || pixelOffset > bmp.Length || bmp.Length - pixelOffset != (long)stride * height)
            throw new FormatException($"a frame of {bmp.Length - Math.Clamp(pixelOffset, 0, bmp.Length)} bytes, not the {(long)stride * height} bytes of {Width}x{Height} at {bits} bits");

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

    /// <summary>The image header must give the mode's size: a frame that claims more is never handed to the decoder.</summary>
    private void RequireHeaderSize(ReadOnlySpan<byte> frame)
    {
        if (!ImageHeader.TryReadSize(frame, out var width, out var height))
            throw new FormatException($"a {Format} frame of {frame.Length} bytes has no header giving its size");
        if (width != Width || height != Height) throw new FormatException($"the frame says it is {width}x{height}, not {Width}x{Height}");
    }

    private void DecodeTurbo(ReadOnlySpan<byte> jpeg, Span<byte> rgba)
    {
        if (turboFrames == 0) turboFrames = turbo!.OpenFrames();
        try
        {
            turbo!.DecodeFrame(turboFrames, jpeg, Width, Height, rgba);
        }
        catch (JpegDecodingException e)
        {
            throw new FormatException($"the frame cannot be decoded ({e.Message})", e);
        }
    }

    private void DecodeImage(ReadOnlySpan<byte> data, Span<byte> rgba)
    {
        Image<Rgba32> image;
        try
        {
            image = Image.Load<Rgba32>(decoding, data);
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
