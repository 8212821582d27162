/*
 * Tests the Exif block that PhotoExif builds and ExifSegment.Insert places in a JPEG. The result
 * is read in three ways: by ImageSharp through Photo, ProfileOf and Text, byte by byte through the
 * Directory method here, and by exiftool where it is installed. Expected values are mostly written
 * out as literals, so a mistake in the writer is not repeated in the check.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.EndToEnd;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Metadata.Profiles.Exif;

namespace Quorbel.Tests.Media;

public class ExifSegmentTests
{
    /// <summary>
    /// Exif stores the local time and puts the offset in a field of its own, so the expected text
    /// is 14:06:07 and not the UTC hour 05. The 89 milliseconds check the padding of the sub-second
    /// field.
    /// </summary>
    private static readonly DateTimeOffset taken = new(2026, 3, 4, 14, 6, 7, 89, TimeSpan.FromHours(9));

    /// <summary>
    /// The picture is encoded at the size given in the Exif data, so the written dimensions match
    /// the real pixels.
    /// </summary>
    private static byte[] Photo(PhotoExif exif, string encoder = "imagesharp")
    {
        var jpeg = JpegEncoderTests.Create(encoder).EncodeToArray(TestImages.Pattern(exif.Width, exif.Height), exif.Width, exif.Height, 90);
        return ExifSegment.Insert(jpeg, exif.ToApp1Segment());
    }

    private static ExifProfile ProfileOf(byte[] jpeg)
    {
        using var image = Image.Load(jpeg);
        // A missing block gets a message of its own here, so it is not mistaken for one missing
        // field.
        return image.Metadata.ExifProfile ?? throw new Xunit.Sdk.XunitException("The image library found no Exif block.");
    }

    /// <summary>
    /// Gives null for an absent tag, so comparing with a null expectation checks that the field was
    /// left out and not written empty.
    /// </summary>
    private static string? Text(ExifProfile profile, ExifTag<string> tag) => profile.GetValue(tag)?.Value;

    /// <summary>
    /// The offsets cover a negative half hour (-3.5 is -03:30), a quarter hour (5.75 is +05:45) and
    /// zero, which still needs its plus sign. The names cover absent values and a letter outside
    /// ASCII.
    /// </summary>
    public static TheoryData<string, string?, string?, TimeSpan, string> Cameras => new()
    {
        // encoder, make, model, offset, the offset as Exif writes it
        { "turbojpeg", "Acme Optics", "HD Webcam C9", TimeSpan.FromHours(9), "+09:00" },
        { "imagesharp", null, "USB2.0 Camera", TimeSpan.FromHours(-3.5), "-03:30" },
        { "imagesharp", null, null, TimeSpan.Zero, "+00:00" },
        { "turbojpeg", "Kamera GmbH", "Übersicht 4K", TimeSpan.FromHours(5.75), "+05:45" },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheImageLibrarysReaderFindsEveryFieldAndNothingAboutLocation(string encoder, string? make, string? model, TimeSpan offset, string offsetText)
    {
        // taken.DateTime drops the original offset, so each row has the same wall clock time and
        // only the offset text differs.
        var exif = new PhotoExif(new DateTimeOffset(taken.DateTime, offset), "Quorbel 1.2.3", 64, 48) { Make = make, Model = model };
        var profile = ProfileOf(Photo(exif, encoder));

        Assert.Equal(make, Text(profile, ExifTag.Make));
        Assert.Equal(model, Text(profile, ExifTag.Model));
        Assert.Equal("Quorbel 1.2.3", Text(profile, ExifTag.Software));
        Assert.Equal("2026:03:04 14:06:07", Text(profile, ExifTag.DateTimeOriginal));
        Assert.Equal("2026:03:04 14:06:07", Text(profile, ExifTag.DateTime));
        Assert.Equal(offsetText, Text(profile, ExifTag.OffsetTimeOriginal));
        // The digits are a decimal fraction of a second, so the leading zero matters: "89" would
        // mean 890 milliseconds.
        Assert.Equal("089", Text(profile, ExifTag.SubsecTimeOriginal));
        Assert.Equal((ushort)1, profile.GetValue(ExifTag.Orientation)!.Value);
        Assert.Equal(64, (int)(uint)profile.GetValue(ExifTag.PixelXDimension)!.Value);
        Assert.Equal(48, (int)(uint)profile.GetValue(ExifTag.PixelYDimension)!.Value);
        Assert.Equal((ushort)1, profile.GetValue(ExifTag.ColorSpace)!.Value);
        Assert.DoesNotContain(profile.Values, v => v.Tag.ToString().StartsWith("GPS", StringComparison.Ordinal));
        // Checks the pointer to a GPS directory as well, since the loop over the values above
        // looks only at tag names.
        Assert.Null(profile.GetValue(ExifTag.GPSIFDOffset));
    }

    [Fact]
    public void TheSegmentIsAWellFormedLittleEndianTiffWithSortedEntriesAndValuesInsideIt()
    {
        var segment = new PhotoExif(taken, "Quorbel 1.2.3", 1920, 1080) { Make = "Acme", Model = "Model with a long name" }.ToApp1Segment();

        Assert.Equal([0xFF, 0xE1], segment[..2]);
        // The length is big-endian, unlike the TIFF data, and counts its own two bytes but not the
        // two of the marker, hence Length - 2.
        Assert.Equal(segment.Length - 2, BinaryPrimitives.ReadUInt16BigEndian(segment.AsSpan(2)));
        Assert.Equal("Exif\0\0"u8.ToArray(), segment[4..10]);
        // The TIFF data starts after 10 bytes: marker 2, length 2, "Exif" with two zeros 6.
        // Offsets inside it count from here, so the slice lets them be used as plain indexes.
        var tiff = segment.AsSpan(10).ToArray();
        Assert.Equal("II*\0"u8.ToArray(), tiff[..4]);
        Assert.False(ExifDirectories.TiffLoops(tiff));

        var first = BinaryPrimitives.ReadUInt32LittleEndian(tiff.AsSpan(4));
        var firstTags = Directory(tiff, (int)first, out var next);
        // A next offset of zero ends the chain, so there is no second directory such as one for a
        // thumbnail.
        Assert.Equal(0u, next);
        // The Exif fields are in a directory of their own, reached through this pointer entry of
        // the first one; Single fails if the pointer is missing or doubled.
        var exifAt = firstTags.Single(e => e.Tag == ExifSegment.EXIF_POINTER).Value;
        var exifTags = Directory(tiff, (int)exifAt, out var afterExif);
        Assert.Equal(0u, afterExif);
        foreach (var tags in new[] { firstTags, exifTags })
        {
            // TIFF requires entries in ascending tag order. Equal neighbours would pass this
            // check, so the next one rules out duplicates.
            Assert.Equal(tags.Select(e => e.Tag).Order(), tags.Select(e => e.Tag));
            Assert.Equal(tags.Count, tags.Select(e => e.Tag).Distinct().Count());
        }
        Assert.Contains(exifTags, e => e.Tag == ExifSegment.PIXEL_X_DIMENSION && e.Value == 1920);
        Assert.Contains(exifTags, e => e.Tag == ExifSegment.PIXEL_Y_DIMENSION && e.Value == 1080);
    }

    /// <summary>Reads one directory, checking that each long value lies inside the TIFF data at an even offset.</summary>
    private static List<(ushort Tag, uint Value)> Directory(byte[] tiff, int at, out uint next)
    {
        Assert.Equal(0, at % 2);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(tiff.AsSpan(at));
        var entries = new List<(ushort, uint)>();
        for (var i = 0; i < count; i++)
        {
            // A directory is a 2-byte count, then 12-byte entries, then the 4-byte offset of the
            // next directory. In an entry the tag is at 0, the type at 2, the count at 4 and the
            // value at 8. For a directory at 8, entry 2 starts at 8 + 2 + 24 = 34.
            var entry = tiff.AsSpan(at + 2 + 12 * i);
            var type = BinaryPrimitives.ReadUInt16LittleEndian(entry[2..]);
            // Bytes taken by the value: the count times the size of its type. One rational (type
            // 5) is 8 bytes; text counts one byte per unit.
            var length = BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]) * type switch { 3 => 2u, 4 => 4u, 5 => 8u, _ => 1u };
            var value = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            // Up to four bytes are stored in the entry itself. For anything longer the field is an
            // offset into the TIFF data, so only then are its evenness and range checked.
            if (length > 4)
            {
                Assert.Equal(0u, value % 2);
                Assert.InRange(value + length, 0u, (uint)tiff.Length);
            }
            // A short (type 3) fills just the first two of the four value bytes, which are the low
            // half in little-endian order; the mask drops the rest.
            entries.Add((BinaryPrimitives.ReadUInt16LittleEndian(entry), type == 3 ? value & 0xFFFF : value));
        }
        next = BinaryPrimitives.ReadUInt32LittleEndian(tiff.AsSpan(at + 2 + 12 * count));
        return entries;
    }

    [Theory]
    [InlineData("  Cam\tera\u0001 9 ", "Camera 9")]
    [InlineData("\n\t ", null)]
    [InlineData("", null)]
    public void NamesLoseControlCharactersAndABlankNameIsLeftOut(string name, string? written)
    {
        // Control characters are removed, not replaced by spaces, so "Cam\tera" becomes "Camera";
        // outer spaces are trimmed and inner ones kept. A name with nothing left must give no tag
        // at all.
        var profile = ProfileOf(Photo(new PhotoExif(taken, "Quorbel", 16, 16) { Model = name, Make = name }));
        Assert.Equal(written, Text(profile, ExifTag.Model));
        Assert.Equal(written, Text(profile, ExifTag.Make));
    }

    [Fact]
    public void AVeryLongNameIsCutAtACharactersBoundary()
    {
        // Each repeat is 13 bytes in UTF-8 (three characters of 3 bytes and one of 4), so the name
        // has 520 bytes and must be cut. Most byte positions fall inside a character, which makes
        // a careless cut likely to show.
        var name = string.Concat(Enumerable.Repeat("カメラ😀", 40));
        var segment = new PhotoExif(taken, "Quorbel", 16, 16) { Model = name }.ToApp1Segment();
        var model = Text(ProfileOf(ExifSegment.Insert(JpegEncoderTests.Create("imagesharp").EncodeToArray(TestImages.Pattern(16, 16), 16, 16, 90), segment)), ExifTag.Model)!;

        // The limit is counted in UTF-8 bytes. The lower bound makes sure that the name is
        // shortened and not dropped or cut far too early.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(model), 200, 255);
        Assert.StartsWith(model, name, StringComparison.Ordinal);
        // U+FFFD is what a decoder puts in place of a broken character, so its absence shows that
        // the cut fell between characters.
        Assert.DoesNotContain('\uFFFD', model);
        // a name of a megabyte is cut as quickly, and the segment stays small
        var huge = new PhotoExif(taken, new string('x', 1 << 20), 16, 16) { Make = string.Concat(Enumerable.Repeat("😀", 1 << 19)) }.ToApp1Segment();
        // The upper bound shows that both long texts are cut, the lower one that a good part of
        // them is kept.
        Assert.InRange(huge.Length, 500, 1000);
    }

    [Fact]
    public void TheSegmentGoesRightAfterTheStartOfImageAndTheRestIsUnchanged()
    {
        var jpeg = JpegEncoderTests.Create("turbojpeg").EncodeToArray(TestImages.Pattern(16, 16), 16, 16, 90);
        var segment = new PhotoExif(taken, "Quorbel", 16, 16).ToApp1Segment();

        var photo = ExifSegment.Insert(jpeg, segment);

        Assert.Equal(jpeg.Length + segment.Length, photo.Length);
        Assert.Equal([0xFF, 0xD8], photo[..2]);
        // The insertion point is offset 2, straight after the two start-of-image bytes; the checks
        // around it cover the bytes before, inside and after the segment.
        Assert.Equal(segment, photo[2..(2 + segment.Length)]);
        Assert.Equal(jpeg[2..], photo[(2 + segment.Length)..]);
        Assert.Throws<ArgumentException>(() => ExifSegment.Insert("GIF89a not a jpeg"u8, segment));
        // One byte is cut off, so the length stated in the segment no longer matches its real size
        // and Insert must refuse it.
        Assert.Throws<ArgumentException>(() => ExifSegment.Insert(jpeg, segment[..^1]));
        // The zero width is refused by the time the segment is built, so it does not reach a file.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhotoExif(taken, "Quorbel", 0, 16).ToApp1Segment());
    }

    [SkippableFact]
    public void ExiftoolReadsEveryFieldAndFindsNothingToWarnAbout()
    {
        // Without the tool the test is reported as skipped, not as failed or passed.
        Skip.IfNot(Tools.Exists("exiftool"), "exiftool is not installed (Debian: libimage-exiftool-perl; scripts/test.sh installs it).");
        using var temp = new TempFolder();
        var file = temp.Combine("photo.jpg");
        File.WriteAllBytes(file, Photo(new PhotoExif(taken, "Quorbel 1.2.3+abc", 64, 48) { Make = "Acme Optics", Model = "HD Webcam C9" }, "turbojpeg"));

        var fields = Exiftool(file);

        Assert.Equal("Acme Optics", fields["IFD0:Make"].GetString());
        Assert.Equal("HD Webcam C9", fields["IFD0:Model"].GetString());
        Assert.Equal("Quorbel 1.2.3+abc", fields["IFD0:Software"].GetString());
        Assert.Equal(1, fields["IFD0:Orientation"].GetInt32());
        Assert.Equal("2026:03:04 14:06:07", fields["ExifIFD:DateTimeOriginal"].GetString());
        Assert.Equal("+09:00", fields["ExifIFD:OffsetTimeOriginal"].GetString());
        Assert.Equal(64, fields["ExifIFD:ExifImageWidth"].GetInt32());
        Assert.Equal(48, fields["ExifIFD:ExifImageHeight"].GetInt32());
        // The keys carry exiftool's group as a prefix, so this rules out the whole GPS group.
        Assert.DoesNotContain(fields.Keys, k => k.StartsWith("GPS:", StringComparison.Ordinal));
        // exiftool's own check of the structure and of the Exif rules: no error, no warning
        Assert.Equal("OK", Tools.Run("exiftool", "-validate", "-warning", "-a", "-s3", file).EnsureSuccess().Stdout.Trim());
    }

    /// <summary>exiftool's reading of the file: every tag by its group, values as numbers where they are.</summary>
    internal static Dictionary<string, JsonElement> Exiftool(string file)
    {
        // The -G1 option puts the group in each key, as in "IFD0:Make", and -n gives plain
        // numbers, which the GetInt32 calls rely on. With -a repeated tags are listed too.
        var result = Tools.Run("exiftool", "-j", "-n", "-G1", "-a", file).EnsureSuccess();
        using var json = JsonDocument.Parse(result.Stdout);
        // The output is an array with one object per file, and one file was asked for. Each value
        // is cloned because the JsonDocument is disposed on return, after which its own elements
        // can no longer be read. ToDictionary throws on a repeated key.
        return json.RootElement[0].EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }
}
