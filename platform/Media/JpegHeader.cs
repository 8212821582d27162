using System.Buffers.Binary;

namespace Quorbel.Media;

/// <summary>What a JPEG's frame header says about its picture, read before any pixel is decoded.</summary>
public readonly record struct JpegFrame(int Width, int Height, int Components, bool Progressive)
{
    public long Pixels => (long)Width * Height;
}

/// <summary>
/// Finds a JPEG's frame header (SOFn) by walking its marker segments from the start: a few bytes say how large
/// a picture the file claims to be, however little data follows, so a decoder is never asked to make room for it
/// unchecked.
/// </summary>
public static class JpegHeader
{
    /// <summary>The frame header, or null when the data is no JPEG or ends, or starts its scan, before one.</summary>
    public static JpegFrame? TryRead(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return null;
        var position = 2;
        while (position + 4 <= data.Length)
        {
            if (data[position] != 0xFF) return null;
            var marker = data[position + 1];
            if (marker == 0xFF)
            {
                // fill byte before a marker
                position++;
                continue;
            }
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
            {
                position += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(position + 2)..]);
            if (length < 2) return null;
            if (IsFrameMarker(marker))
            {
                if (length < 8 || position + 2 + 8 > data.Length) return null;
                var header = data.Slice(position + 4, 6);
                return new JpegFrame(
                    Width: BinaryPrimitives.ReadUInt16BigEndian(header[3..]),
                    Height: BinaryPrimitives.ReadUInt16BigEndian(header[1..]),
                    Components: header[5],
                    Progressive: marker is 0xC2 or 0xC6 or 0xCA or 0xCE);
            }
            position += 2 + length;
        }
        return null;
    }

    // SOF0-SOF15 except DHT (C4), the reserved JPG (C8) and DAC (CC)
    private static bool IsFrameMarker(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
}
