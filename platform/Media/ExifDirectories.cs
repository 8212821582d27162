using System.Buffers.Binary;

namespace Quorbel.Media;

/// <summary>
/// Looks through the Exif blocks of a JPEG (APP1 "Exif") or a PNG (eXIf) for directories that point back
/// into each other. The image library's Exif reader fails on such a loop with an error about its own inner
/// workings, so the loop is found first and the file refused with a reason that says what is wrong with it.
/// </summary>
public static class ExifDirectories
{
    /// <summary>Why a file with looping Exif directories is refused.</summary>
    public const string LOOP_REASON = "its Exif data is damaged: its directories point back to each other in a loop";

    /// <summary>More directories than any camera writes: past them the walk stops, as the library's reader would be bounded too.</summary>
    private const int MAX_DIRECTORIES = 256;

    // directories reached by an entry rather than by the chain: Exif, GPS, interoperability
    private const ushort EXIF_POINTER = 0x8769, GPS_POINTER = 0x8825, INTEROPERABILITY_POINTER = 0xA005;

    private static ReadOnlySpan<byte> ExifHeader => "Exif\0\0"u8;

    /// <summary>True when an Exif block of the JPEG or PNG data holds a directory reached twice.</summary>
    public static bool Loop(ReadOnlySpan<byte> image)
    {
        if (image.Length >= 4 && image[0] == 0xFF && image[1] == 0xD8) return JpegLoops(image);
        if (image.Length >= 8 && image[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return PngLoops(image);
        return false;
    }

    private static bool JpegLoops(ReadOnlySpan<byte> jpeg)
    {
        var position = 2;
        while (position + 4 <= jpeg.Length && jpeg[position] == 0xFF)
        {
            var marker = jpeg[position + 1];
            if (marker == 0xFF) { position++; continue; }
            if (marker is 0xD9 or 0xDA) return false;
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7)) { position += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(position + 2)..]);
            if (length < 2 || position + 2 + length > jpeg.Length) return false;
            var segment = jpeg.Slice(position + 4, length - 2);
            if (marker == 0xE1 && segment.StartsWith(ExifHeader) && TiffLoops(segment[ExifHeader.Length..])) return true;
            position += 2 + length;
        }
        return false;
    }

    private static bool PngLoops(ReadOnlySpan<byte> png)
    {
        var position = 8;
        while (position + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[position..]);
            if (length > int.MaxValue || position + 12 + (long)length > png.Length) return false;
            var type = png.Slice(position + 4, 4);
            if (type.SequenceEqual("eXIf"u8) && TiffLoops(png.Slice(position + 8, (int)length))) return true;
            if (type.SequenceEqual("IEND"u8)) return false;
            position += 12 + (int)length;
        }
        return false;
    }

    /// <summary>Walks the directories of a TIFF structure, the chain and the pointers both; true when one is reached twice.</summary>
    internal static bool TiffLoops(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8) return false;
        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I') little = true;
        else if (tiff[0] == 'M' && tiff[1] == 'M') little = false;
        else return false;
        uint U32(ReadOnlySpan<byte> at) => little ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
        ushort U16(ReadOnlySpan<byte> at) => little ? BinaryPrimitives.ReadUInt16LittleEndian(at) : BinaryPrimitives.ReadUInt16BigEndian(at);

        var visited = new HashSet<uint>();
        var pending = new Stack<uint>();
        pending.Push(U32(tiff[4..]));
        while (pending.Count > 0 && visited.Count < MAX_DIRECTORIES)
        {
            var offset = pending.Pop();
            if (offset == 0 || offset > tiff.Length - 2) continue;
            if (!visited.Add(offset)) return true;
            var start = (int)offset;
            var count = U16(tiff[start..]);
            for (var i = 0; i < count; i++)
            {
                var entry = start + 2 + 12 * i;
                if (entry + 12 > tiff.Length) break;
                if (U16(tiff[entry..]) is EXIF_POINTER or GPS_POINTER or INTEROPERABILITY_POINTER) pending.Push(U32(tiff[(entry + 8)..]));
            }
            var next = start + 2 + 12 * count;
            if (next + 4 <= tiff.Length) pending.Push(U32(tiff[next..]));
        }
        return false;
    }
}
