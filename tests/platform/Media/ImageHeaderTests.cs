/*
 * Checks that a picture's size is read from the header bytes of JPEG and PNG data, and that a size
 * over a limit is refused. Small real images are encoded in memory and then altered, so a header
 * can claim a size its picture does not have. TryReadSize answers with a bool, while RequireWithin
 * returns the size or throws; both are run over the same unreadable data so that their answers
 * agree.
 */
using Quorbel.Media;
using Quorbel.Tests.Cameras;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Media;

public class ImageHeaderTests
{
    private static byte[] Encoded(int width, int height, bool png)
    {
        using var image = new Image<Rgb24>(width, height, new Rgb24(10, 120, 230));
        var stream = new MemoryStream();
        if (png) image.SaveAsPng(stream);
        else image.SaveAsJpeg(stream);
        return stream.ToArray();
    }

    /// <summary>The JPEG with a segment put right after its start-of-image marker.</summary>
    private static byte[] WithSegment(byte[] jpeg, byte marker, byte[] payload) =>
        [0xFF, 0xD8, 0xFF, marker, (byte)((payload.Length + 2) >> 8), (byte)(payload.Length + 2), .. payload, .. jpeg.AsSpan(2)];

    /// <summary>
    /// The sides 37 and 21 differ, so a swap of width and height would show. Taken for a frame
    /// header, the DAC payload would read as precision 8, height 0x1000 and width 0x2000, giving
    /// 8192 by 4096 instead of 37 by 21.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Readable => new()
    {
        { "JPEG", Encoded(37, 21, png: false), 37, 21 },
        { "PNG", Encoded(37, 21, png: true), 37, 21 },
        { "progressive frame header", JpegFixtures.ClaimingSize(Encoded(8, 8, png: false), 20000, 20000, marker: 0xC2), 20000, 20000 },
        { "arithmetic-coded frame header", JpegFixtures.ClaimingSize(Encoded(8, 8, png: false), 640, 480, marker: 0xC9), 640, 480 },
        // An EXIF block holding a thumbnail with its own frame header: the picture's is the one after it.
        { "thumbnail in APP1", WithSegment(Encoded(37, 21, png: false), 0xE1, [.. "Exif\0\0"u8, .. Encoded(4, 4, png: false)]), 37, 21 },
        // DHT and DAC share the frame headers' range of markers but are none.
        { "DAC before the frame", WithSegment(Encoded(37, 21, png: false), 0xCC, [8, 0x10, 0x00, 0x20, 0x00, 0x30]), 37, 21 },
        { "fill bytes", [0xFF, 0xD8, 0xFF, .. Encoded(37, 21, png: false).AsSpan(2)], 37, 21 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void TheSizeComesFromThePictureHeader(string what, byte[] data, int width, int height)
    {
        Assert.True(ImageHeader.TryReadSize(data, out var w, out var h), what);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// The cut frame header keeps six bytes from its marker on: marker, length, precision and one
    /// of the two height bytes. A PNG's first 12 bytes are signature and chunk length, so bytes 12
    /// to 15 are the type replaced here; a cut at 20 leaves the width but no height.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "text", "plain text"u8.ToArray() },
        { "start of image only", [0xFF, 0xD8] },
        { "a scan before any frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 1, 1, 0, 0, 63, 0] },
        { "height left to a DNL segment", JpegFixtures.ClaimingSize(Encoded(8, 8, png: false), 640, 0) },
        { "frame header cut short", Encoded(37, 21, png: false)[..(Encoded(37, 21, png: false).AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]) + 6)] },
        { "PNG whose first chunk is not IHDR", [.. Encoded(2, 2, png: true).AsSpan(0, 12), .. "tEXt"u8, .. Encoded(2, 2, png: true).AsSpan(16)] },
        { "PNG cut inside IHDR", Encoded(2, 2, png: true)[..20] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void NoSizeIsMadeUpFromWhatIsNoHeader(string what, byte[] data)
    {
        Assert.False(ImageHeader.TryReadSize(data, out _, out _), what);
        // Assert.Throws wants the exact type, so unreadable data must not be reported as a picture
        // that is too large.
        Assert.Throws<FormatException>(() => ImageHeader.RequireWithin(data, 80_000_000));
    }

    [Fact]
    public void APictureOverTheLimitIsRefusedWithItsSizeAndTheLimitInTheMessage()
    {
        // 20000 x 20000 is 400,000,000 pixels against 40,000,000. No side limit is passed, so the
        // message names only the megapixels.
        var lying = JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 20000, 20000);
        var error = Assert.Throws<ImageTooLargeException>(() => ImageHeader.RequireWithin(lying, 40_000_000));
        Assert.Equal((20000, 20000), (error.Width, error.Height));
        Assert.Equal("20000x20000 pixels is more than the 40 megapixels allowed", error.Message);

        // Only 900,000 pixels, but the side of 9000 is over 8192; without a side limit the same
        // data passes.
        var wide = JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 9000, 100);
        Assert.Equal("9000x100 pixels is more than the 40 megapixels or 8192 pixels a side allowed",
            Assert.Throws<ImageTooLargeException>(() => ImageHeader.RequireWithin(wide, 40_000_000, 8192)).Message);
        Assert.Equal((9000, 100), ImageHeader.RequireWithin(wide, 40_000_000));
        // 8000 x 5000 is exactly 40,000,000 pixels, so the limit itself is still allowed.
        Assert.Equal((8000, 5000), ImageHeader.RequireWithin(JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 8000, 5000), 40_000_000, 8192));
    }
}
