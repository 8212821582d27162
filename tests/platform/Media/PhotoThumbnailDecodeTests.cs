/*
 * Checks how a JPEG is decoded for a thumbnail, with libjpeg-turbo and with ImageSharp, and how
 * its frame header is found beforehand. PhotoThumbnail.Decode takes the turbo decoder or null, and
 * null selects ImageSharp; the expected sizes and the handling of broken EXIF differ between the
 * two. CentreSquare then cuts the decoded picture to the square that is shown. The header tests
 * feed JpegHeader.TryRead handwritten bytes, so no encoder is involved.
 */
using Quorbel.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Media;

public class PhotoThumbnailDecodeTests
{
    public static TheoryData<string> Decoders => new() { "turbojpeg", "imagesharp" };

    [Theory]
    [MemberData(nameof(Decoders))]
    public void ALargePhotoIsDecodedScaledDownToTheSmallestSizeThatStillFillsTheThumbnail(string decoder)
    {
        var turbo = decoder == "turbojpeg"
            ? TurboJpegDecoder.TryLoad(out var failure) ?? throw new InvalidOperationException($"libturbojpeg must be installed for this test (Debian: libturbojpeg0): {failure}")
            : null;
        // left half red, right half blue, 2:1
        using var image = new Image<Rgba32>(2048, 1024);
        image.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < rows.Height; y++)
            {
                var row = rows.GetRowSpan(y);
                for (var x = 0; x < row.Length; x++) row[x] = x < 1024 ? new Rgba32(255, 0, 0) : new Rgba32(0, 0, 255);
            }
        });
        using var memory = new MemoryStream();
        image.SaveAsJpeg(memory);
        var jpeg = memory.ToArray();

        var decoded = PhotoThumbnail.Decode(jpeg, 256, turbo);
        // a quarter (1024 / 4 = 256) still fills 256 pixels; an eighth would not; ImageSharp cannot scale while decoding
        Assert.Equal(turbo is null ? (2048, 1024) : (512, 256), (decoded.Width, decoded.Height));
        // From 512 x 256 the centre square is columns 128 to 383, so the colour border at 256
        // lands in the middle, at column 128. The checks below read row 128 at four bytes a pixel:
        // red at column 10, and blue, two bytes further in, at column 245. Both stay clear of the
        // border, where JPEG blurs the colours.
        var square = PhotoThumbnail.CentreSquare(decoded, 256);
        Assert.Equal(256, square.Side);
        Assert.True(square.Rgba[(128 * 256 + 10) * 4] > 200, "the left of the centre square is red");
        Assert.True(square.Rgba[(128 * 256 + 245) * 4 + 2] > 200, "the right of the centre square is blue");

        // a small photo is decoded whole
        var small = PhotoThumbnail.Decode(PhotoThumbnailTests.Small(32), 256, turbo);
        Assert.Equal((32, 32), (small.Width, small.Height));
        // The side stays 32 though 256 was asked for: a small photo is not enlarged.
        Assert.Equal(32, PhotoThumbnail.CentreSquare(small, 256).Side);
    }


    [Theory]
    [MemberData(nameof(Decoders))]
    public void APhotoWithLoopingExifDirectoriesIsShownWhereTheExifIsNotReadAndRefusedSayingSoWhereItIs(string decoder)
    {
        var turbo = decoder == "turbojpeg" ? TurboJpegDecoder.TryLoad(out var failure) ?? throw new InvalidOperationException(failure) : null;
        var jpeg = Quorbel.Tests.Cameras.StillImageExifTests.JpegWithLoopingExif(0x8769, backToFirst: false);
        if (turbo is not null)
        {
            // The pattern drops the first part of the result and keeps width and height.
            Assert.Equal((16, 16), PhotoThumbnail.Decode(jpeg, 256, turbo) is var (_, w, h) ? (w, h) : default);
            return;
        }
        var refusal = Assert.Throws<ThumbnailRefusedException>(() => PhotoThumbnail.Decode(jpeg, 256, null));
        Assert.Equal(ExifDirectories.LOOP_REASON, refusal.Message);
    }

    /// <summary>
    /// The height comes before the width: 0x0102 is 258 and 0x0304 is 772. In the second row an
    /// extra 0xFF precedes 0xE0, whose length of 4 counts its own two bytes, so two more are
    /// skipped to reach 0xC2. Both rows end at the component count although the length says 17, so
    /// the rest of the segment is not needed.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01, 0x02, 0x03, 0x04, 0x03 }, 772, 258, false)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC2, 0x00, 0x11, 0x08, 0x4E, 0x20, 0x4E, 0x20, 0x03 }, 20000, 20000, true)]
    public void TheFrameHeaderIsFoundPastOtherSegmentsAndFillBytes(byte[] data, int width, int height, bool progressive)
    {
        Assert.Equal(new JpegFrame(width, height, 3, progressive), JpegHeader.TryRead(data));
    }

    /// <summary>
    /// The first row is the PNG signature. The segment running past the end claims 0xFFF0, or
    /// 65,520 bytes, in data of seven; the header cut short ends after one of its two height bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00 })] // a scan before any frame
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0xFF, 0xF0, 0x00 })] // a segment running past the end
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01 })] // a frame header cut short
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00, 0xFF, 0xC0 })] // a length below its own two bytes
    public void DataWithoutAWholeFrameHeaderIsNoJpeg(byte[] data) => Assert.Null(JpegHeader.TryRead(data));
}
