using System.Buffers.Binary;

namespace Quorbel.Media;

/// <summary>
/// The picture size a PNG or JPEG says it has, read from its header without decoding anything. A decoder
/// allocates for the size the header claims before it finds out that the data behind it is missing, so a
/// file of a few hundred bytes can cost gigabytes; what claims too much is refused here, before decoding.
/// </summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The size in a PNG's IHDR chunk or in a JPEG's frame header (the first SOFn before the first scan).
    /// False when the data is neither or the size cannot be found (a JPEG whose height comes only later, in a DNL segment).
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        (width, height) = (0, 0);
        if (data.StartsWith(PngSignature)) return TryReadPng(data, out width, out height);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpeg(data, out width, out height);
        return false;
    }

    /// <summary>
    /// The size the header gives, when it has at most <paramref name="maxPixels"/> pixels and no side longer than
    /// <paramref name="maxSide"/>. Throws <see cref="ImageTooLargeException"/> when it claims more, and
    /// <see cref="FormatException"/> when no size can be read.
    /// </summary>
    public static (int Width, int Height) RequireWithin(ReadOnlySpan<byte> data, long maxPixels, int maxSide = int.MaxValue)
    {
        if (!TryReadSize(data, out var width, out var height))
            throw new FormatException("no PNG or JPEG header with the picture's size was found");
        if ((long)width * height > maxPixels || width > maxSide || height > maxSide)
            throw new ImageTooLargeException(width, height, maxPixels, maxSide);
        return (width, height);
    }

    private static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        (width, height) = (0, 0);
        // The first chunk must be IHDR: length 13, then width and height (big-endian, at most 2^31 - 1).
        if (data.Length < 8 + 8 + 8 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        (width, height) = ((int)w, (int)h);
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        (width, height) = (0, 0);
        var i = 2;
        while (i + 3 < data.Length)
        {
            if (data[i] != 0xFF) return false;
            var marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // markers without a length
            if (marker is 0xD9 or 0xDA) return false; // end of image or a scan before any frame header
            var length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2) return false;
            if (IsFrameHeader(marker))
            {
                // Length, precision, height, width: a height of 0 is given later by a DNL segment.
                if (length < 8 || i + 9 > data.Length) return false;
                var h = (data[i + 5] << 8) | data[i + 6];
                var w = (data[i + 7] << 8) | data[i + 8];
                if (w == 0 || h == 0) return false;
                (width, height) = (w, h);
                return true;
            }
            i += 2 + length;
        }
        return false;
    }

    /// <summary>SOF0 to SOF15, which are C0 to CF but for DHT (C4), JPG (C8) and DAC (CC).</summary>
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
}

/// <summary>An image whose header claims more pixels, or a longer side, than may be decoded.</summary>
public sealed class ImageTooLargeException(int width, int height, long maxPixels, int maxSide)
    : FormatException(Describe(width, height, maxPixels, maxSide))
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    private static string Describe(int width, int height, long maxPixels, int maxSide) =>
        maxSide < int.MaxValue
            ? $"{width}x{height} pixels is more than the {Megapixels(maxPixels)} megapixels or {maxSide} pixels a side allowed"
            : $"{width}x{height} pixels is more than the {Megapixels(maxPixels)} megapixels allowed";

    private static string Megapixels(long pixels) =>
        (pixels / 1_000_000.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}
