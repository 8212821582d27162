using System.Buffers.Binary;
using System.Text;

namespace Quorbel.Media;

/// <summary>
/// Writes a photo's Exif block as a JPEG APP1 segment and puts it into a JPEG right after its start-of-image
/// marker, whichever encoder made the JPEG: the encoders know nothing of it. The TIFF structure is
/// little-endian: the header, the first directory (IFD0: orientation, resolution, program, maker, model)
/// and the Exif directory it points to (the times, the pixel size, the versions and the colour space);
/// no thumbnail, no GPS directory.
/// </summary>
public static class ExifSegment
{
    private const byte MARKER = 0xFF, SOI = 0xD8, APP1 = 0xE1;
    /// <summary>A segment's length field counts itself and what follows, in 16 bits.</summary>
    private const int MAX_SEGMENT_LENGTH = ushort.MaxValue;

    // IFD0
    internal const ushort MAKE = 0x010F, MODEL = 0x0110, ORIENTATION = 0x0112, X_RESOLUTION = 0x011A, Y_RESOLUTION = 0x011B,
        RESOLUTION_UNIT = 0x0128, SOFTWARE = 0x0131, DATE_TIME = 0x0132, Y_CB_CR_POSITIONING = 0x0213, EXIF_POINTER = 0x8769;
    // the Exif directory
    internal const ushort EXIF_VERSION = 0x9000, DATE_TIME_ORIGINAL = 0x9003, DATE_TIME_DIGITIZED = 0x9004,
        OFFSET_TIME = 0x9010, OFFSET_TIME_ORIGINAL = 0x9011, OFFSET_TIME_DIGITIZED = 0x9012, COMPONENTS_CONFIGURATION = 0x9101,
        SUBSEC_TIME_ORIGINAL = 0x9291, FLASHPIX_VERSION = 0xA000, COLOR_SPACE = 0xA001, PIXEL_X_DIMENSION = 0xA002, PIXEL_Y_DIMENSION = 0xA003;

    private static ReadOnlySpan<byte> ExifHeader => "Exif\0\0"u8;

    /// <summary>The whole APP1 segment: marker, length, "Exif\0\0" and the TIFF structure.</summary>
    public static byte[] Build(PhotoExif exif)
    {
        ArgumentNullException.ThrowIfNull(exif);
        if (exif.Width <= 0 || exif.Height <= 0) throw new ArgumentOutOfRangeException(nameof(exif), $"Photo size {exif.Width}x{exif.Height} is not positive.");

        var first = new TiffDirectory();
        if (ExifText.Encode(exif.Make) is { } make) first.Ascii(MAKE, make);
        if (ExifText.Encode(exif.Model) is { } model) first.Ascii(MODEL, model);
        first.Short(ORIENTATION, 1); // the rows run from the top, the columns from the left
        first.Rational(X_RESOLUTION, 72, 1);
        first.Rational(Y_RESOLUTION, 72, 1);
        first.Short(RESOLUTION_UNIT, 2); // inches
        if (ExifText.Encode(exif.Software) is { } software) first.Ascii(SOFTWARE, software);
        first.Ascii(DATE_TIME, Encoding.ASCII.GetBytes(exif.DateText));
        first.Short(Y_CB_CR_POSITIONING, 1); // centred, as JPEG's 4:2:0 samples are
        first.Long(EXIF_POINTER, 0); // filled in below, once the first directory's size is known

        var details = new TiffDirectory();
        details.Undefined(EXIF_VERSION, "0232"u8.ToArray());
        var date = Encoding.ASCII.GetBytes(exif.DateText);
        var offset = Encoding.ASCII.GetBytes(exif.OffsetText);
        details.Ascii(DATE_TIME_ORIGINAL, date);
        details.Ascii(DATE_TIME_DIGITIZED, date);
        details.Ascii(OFFSET_TIME, offset);
        details.Ascii(OFFSET_TIME_ORIGINAL, offset);
        details.Ascii(OFFSET_TIME_DIGITIZED, offset);
        details.Undefined(COMPONENTS_CONFIGURATION, [1, 2, 3, 0]); // Y, Cb, Cr
        details.Ascii(SUBSEC_TIME_ORIGINAL, Encoding.ASCII.GetBytes(exif.SubsecondText));
        details.Undefined(FLASHPIX_VERSION, "0100"u8.ToArray());
        details.Short(COLOR_SPACE, 1); // sRGB
        details.Long(PIXEL_X_DIMENSION, (uint)exif.Width);
        details.Long(PIXEL_Y_DIMENSION, (uint)exif.Height);

        const int TIFF_HEADER = 8;
        var detailsAt = TIFF_HEADER + first.Size;
        first.Long(EXIF_POINTER, (uint)detailsAt);
        var tiffLength = detailsAt + details.Size;
        var segmentLength = 2 + ExifHeader.Length + tiffLength;
        if (segmentLength > MAX_SEGMENT_LENGTH) throw new InvalidOperationException($"The Exif block would be {segmentLength} bytes, more than a JPEG segment holds.");

        var segment = new byte[2 + segmentLength];
        segment[0] = MARKER;
        segment[1] = APP1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)segmentLength);
        ExifHeader.CopyTo(segment.AsSpan(4));
        var tiff = segment.AsSpan(4 + ExifHeader.Length);
        tiff[0] = (byte)'I';
        tiff[1] = (byte)'I';
        BinaryPrimitives.WriteUInt16LittleEndian(tiff[2..], 42);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff[4..], TIFF_HEADER);
        first.WriteTo(tiff, TIFF_HEADER, nextDirectory: 0);
        details.WriteTo(tiff, detailsAt, nextDirectory: 0);
        return segment;
    }

    /// <summary>
    /// The JPEG with the segment put right after its start-of-image marker, as the first thing readers meet.
    /// </summary>
    /// <exception cref="ArgumentException">The data does not start like a JPEG, or the segment is no APP1 segment.</exception>
    public static byte[] Insert(ReadOnlySpan<byte> jpeg, ReadOnlySpan<byte> segment)
    {
        if (jpeg.Length < 4 || jpeg[0] != MARKER || jpeg[1] != SOI)
            throw new ArgumentException("The encoder's output does not start with a JPEG start-of-image marker.", nameof(jpeg));
        if (segment.Length < 4 || segment[0] != MARKER || segment[1] != APP1 || BinaryPrimitives.ReadUInt16BigEndian(segment[2..]) != segment.Length - 2)
            throw new ArgumentException("Not a whole APP1 segment.", nameof(segment));
        var result = new byte[jpeg.Length + segment.Length];
        jpeg[..2].CopyTo(result);
        segment.CopyTo(result.AsSpan(2));
        jpeg[2..].CopyTo(result.AsSpan(2 + segment.Length));
        return result;
    }
}
