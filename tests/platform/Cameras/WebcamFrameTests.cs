using System.Buffers;
using System.Runtime.CompilerServices;
using FlashCap;
using FlashCap.Utilities;
using Quorbel.Cameras;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Cameras;

[Collection(Independent.NAME)]
public class WebcamFrameTests
{
    /// <summary>A BMP as the webcam library makes it: 54-byte header, rows padded to 4 bytes, BGR(A).</summary>
    private static byte[] Bitmap(int width, int height, int bits, bool bottomUp, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var stride = (width * bits + 31) / 32 * 4;
        var data = new byte[54 + stride * height];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        BitConverter.GetBytes(data.Length).CopyTo(data, 2);
        BitConverter.GetBytes(54).CopyTo(data, 10);
        BitConverter.GetBytes(40).CopyTo(data, 14);
        BitConverter.GetBytes(width).CopyTo(data, 18);
        BitConverter.GetBytes(bottomUp ? height : -height).CopyTo(data, 22);
        BitConverter.GetBytes((ushort)1).CopyTo(data, 26);
        BitConverter.GetBytes((ushort)bits).CopyTo(data, 28);
        for (var y = 0; y < height; y++)
        {
            var row = 54 + (bottomUp ? height - 1 - y : y) * stride;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                var i = row + x * bits / 8;
                data[i] = b; data[i + 1] = g; data[i + 2] = r;
                if (bits == 32) data[i + 3] = 0; // webcams leave the fourth byte unset
            }
        }
        return data;
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(24, false)]
    [InlineData(32, true)]
    public void BitmapFramesBecomeOpaqueRgbaRowsFromTheTop(int bits, bool bottomUp)
    {
        // Width 3 makes 24-bit rows need padding.
        (byte, byte, byte) Pixel(int x, int y) => ((byte)(10 + x), (byte)(100 + y), (byte)(200 + x + y));
        var rgba = new byte[3 * 2 * 4];
        new WebcamFrameDecoder(bits == 24 ? PixelFormats.RGB24 : PixelFormats.RGB32, 3, 2).Decode(Bitmap(3, 2, bits, bottomUp, Pixel), rgba);

        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
            {
                var (r, g, b) = Pixel(x, y);
                Assert.Equal([r, g, b, 255], rgba[((y * 3 + x) * 4)..((y * 3 + x) * 4 + 4)]);
            }
    }

    [Fact]
    public void FramesOfTheWrongSizeOrKindAreRefused()
    {
        var decoder = new WebcamFrameDecoder(PixelFormats.RGB24, 4, 2);
        var rgba = new byte[4 * 2 * 4];
        Assert.Contains("3x2, not 4x2", Assert.Throws<FormatException>(() => decoder.Decode(Bitmap(3, 2, 24, true, (_, _) => (1, 2, 3)), rgba)).Message);
        Assert.Throws<FormatException>(() => decoder.Decode(Bitmap(4, 2, 24, true, (_, _) => (1, 2, 3))[..60], rgba));
        Assert.Throws<FormatException>(() => decoder.Decode("not a frame"u8, rgba));
        var jpegs = new WebcamFrameDecoder(PixelFormats.JPEG, 4, 2);
        Assert.Throws<FormatException>(() => jpegs.Decode([0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 1, 2], rgba));
        Assert.Throws<FormatException>(() => jpegs.Decode("not a frame"u8, rgba));
    }

    /// <summary>A raw frame as the webcam library hands it over untranscoded: its 54-byte bitmap header, then the device's bytes.</summary>
    internal static byte[] Untranscoded(int width, int height, ReadOnlySpan<byte> raw)
    {
        var frame = new byte[54 + raw.Length];
        frame[0] = (byte)'B'; frame[1] = (byte)'M';
        BitConverter.GetBytes(frame.Length).CopyTo(frame, 2);
        BitConverter.GetBytes(54).CopyTo(frame, 10);
        BitConverter.GetBytes(40).CopyTo(frame, 14);
        BitConverter.GetBytes(width).CopyTo(frame, 18);
        BitConverter.GetBytes(height).CopyTo(frame, 22);
        BitConverter.GetBytes((ushort)1).CopyTo(frame, 26);
        BitConverter.GetBytes((ushort)16).CopyTo(frame, 28);
        "YUY2"u8.CopyTo(frame.AsSpan(30));
        raw.CopyTo(frame.AsSpan(54));
        return frame;
    }

    /// <summary>BT.601 limited-range Y, U and V of a colour, as a webcam sends it.</summary>
    private static (byte Y, byte U, byte V) Yuv((byte R, byte G, byte B) c)
    {
        static byte Clamp(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
        return (Clamp(16 + 0.257 * c.R + 0.504 * c.G + 0.098 * c.B),
            Clamp(128 - 0.148 * c.R - 0.291 * c.G + 0.439 * c.B),
            Clamp(128 + 0.439 * c.R - 0.368 * c.G - 0.071 * c.B));
    }

    /// <summary>The device's bytes for a picture whose left half is one colour and right half another, rows from the top.</summary>
    private static byte[] YuvPicture(PixelFormats format, int width, int height, (byte, byte, byte) left, (byte, byte, byte) right)
    {
        (byte Y, byte U, byte V) At(int x) => Yuv(x < width / 2 ? left : right);
        if (format == PixelFormats.NV12)
        {
            var nv12 = new byte[width * height * 3 / 2];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    nv12[y * width + x] = At(x).Y;
                    if (y % 2 == 0 && x % 2 == 0) (nv12[width * height + y / 2 * width + x], nv12[width * height + y / 2 * width + x + 1]) = (At(x).U, At(x).V);
                }
            return nv12;
        }
        var packed = new byte[width * height * 2];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x += 2)
            {
                var (luma, u, v) = At(x);
                var i = (y * width + x) * 2;
                byte[] quad = format == PixelFormats.UYVY ? [u, luma, v, luma] : [luma, u, luma, v];
                quad.CopyTo(packed, i);
            }
        return packed;
    }

    [Theory]
    [InlineData(PixelFormats.YUYV)]
    [InlineData(PixelFormats.UYVY)]
    [InlineData(PixelFormats.NV12)]
    public void YuvFramesBecomeTheirColoursAsOpaqueRgbaRowsFromTheTop(PixelFormats format)
    {
        (byte, byte, byte) red = (220, 40, 40), blue = (40, 60, 220);
        var (width, height) = (8, 4);
        var rgba = new byte[width * height * 4];
        new WebcamFrameDecoder(format, width, height).Decode(Untranscoded(width, height, YuvPicture(format, width, height, red, blue)), rgba);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = x < width / 2 ? red : blue;
                var i = (y * width + x) * 4;
                Assert.True(Math.Abs(rgba[i] - r) <= 3 && Math.Abs(rgba[i + 1] - g) <= 3 && Math.Abs(rgba[i + 2] - b) <= 3 && rgba[i + 3] == 255,
                    $"({x}, {y}) is {rgba[i]} {rgba[i + 1]} {rgba[i + 2]} {rgba[i + 3]}, not {r} {g} {b} 255");
            }
    }

    public static TheoryData<PixelFormats, int, string> WrongLengths => new()
    {
        // 1280 × 720 YUYV needs 1843200 bytes: a thousand, half of them and one too many are all refused.
        { PixelFormats.YUYV, 1000, "a frame of 1000 bytes, not the 1843200 bytes of 1280x720 YUYV" },
        { PixelFormats.YUYV, 1280 * 720, "a frame of 921600 bytes" },
        { PixelFormats.YUYV, 1280 * 720 * 2 - 1, "a frame of 1843199 bytes" },
        { PixelFormats.YUYV, 1280 * 720 * 2 + 1, "a frame of 1843201 bytes" },
        { PixelFormats.UYVY, 1280 * 720, "not the 1843200 bytes of 1280x720 UYVY" },
        { PixelFormats.NV12, 1280 * 720, "not the 1382400 bytes of 1280x720 NV12" },
        { PixelFormats.RGB24, 1280 * 720 * 3 / 2, "not the 2764800 bytes of 1280x720 at 24 bits" },
        { PixelFormats.RGB32, 1280 * 720 * 4 - 4, "not the 3686400 bytes of 1280x720 at 32 bits" },
        { PixelFormats.ARGB32, 1280 * 720 * 4 + 4, "not the 3686400 bytes of 1280x720 at 32 bits" },
    };

    [Theory]
    [MemberData(nameof(WrongLengths))]
    public void AFrameWhoseLengthIsNotWhatItsModeNeedsIsRefusedBeforeItsPixelsAreRead(PixelFormats format, int bytes, string said)
    {
        var frame = Untranscoded(1280, 720, new byte[bytes]);
        if (format is PixelFormats.RGB24 or PixelFormats.RGB32 or PixelFormats.ARGB32)
        {
            var bits = format == PixelFormats.RGB24 ? 24 : 32;
            BitConverter.GetBytes((ushort)bits).CopyTo(frame, 28);
            BitConverter.GetBytes(0).CopyTo(frame, 30);
        }
        var rgba = new byte[1280 * 720 * 4];
        rgba.AsSpan().Fill(0x5A);
        var error = Assert.Throws<FormatException>(() => new WebcamFrameDecoder(format, 1280, 720).Decode(frame, rgba));
        Assert.Contains(said, error.Message);
        Assert.All(rgba, b => Assert.Equal(0x5A, b));
    }

    /// <summary>The image library's allocator, counting what a decoder asks of it and refusing more than 64 MB.</summary>
    private sealed class CountingAllocator : MemoryAllocator
    {
        private readonly MemoryAllocator inner = MemoryAllocator.Create();
        private long requested;

        public long Requested => Interlocked.Read(ref requested);

        protected override int GetBufferCapacityInBytes() => 4 << 20;

        public override IMemoryOwner<T> Allocate<T>(int length, AllocationOptions options = AllocationOptions.None)
        {
            if (Interlocked.Add(ref requested, (long)length * Unsafe.SizeOf<T>()) > 64 << 20)
                throw new InvalidMemoryOperationException("the test's allocator gives at most 64 MB");
            return inner.Allocate<T>(length, options);
        }
    }

    public static TheoryData<string, byte[]> LyingImages => new()
    {
        { "baseline", JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 20000, 20000) },
        { "progressive", JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 20000, 20000, marker: 0xC2) },
        { "without Huffman tables", JpegSegments.WithoutHuffmanTables(JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 20000, 20000)) },
    };

    [Theory]
    [MemberData(nameof(LyingImages))]
    public void AnMjpegFrameWhoseHeaderClaimsGigapixelsIsRefusedWithoutTheDecoderAllocatingForIt(string kind, byte[] jpeg)
    {
        Assert.True(jpeg.Length < 1024, $"the {kind} fixture has {jpeg.Length} bytes");
        var allocator = new CountingAllocator();
        var decoding = Quorbel.Media.ImageFormats.Configuration.Clone();
        decoding.MemoryAllocator = allocator;
        var decoder = new WebcamFrameDecoder(PixelFormats.JPEG, 1280, 720, decoding, useTurbo: false);
        var rgba = new byte[1280 * 720 * 4];

        // libjpeg-turbo is never handed it either: the header is read first, whichever decoder follows
        using (var turbo = new WebcamFrameDecoder(PixelFormats.JPEG, 1280, 720, decoding))
            Assert.Contains("20000x20000, not 1280x720", Assert.Throws<FormatException>(() => turbo.Decode(jpeg, rgba)).Message);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<FormatException>(() => decoder.Decode(jpeg, rgba));
        var managed = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("20000x20000, not 1280x720", error.Message);
        Assert.Equal(0, allocator.Requested);
        Assert.True(managed < 1 << 20, $"refusing it allocated {managed} bytes");

        // The same decoder still decodes a frame that is what it says.
        decoder.Decode(PhotoLikeJpeg(1280, 720), rgba);
        Assert.True(allocator.Requested > 0);
    }

    [Fact]
    public void SkippedFramesAreWarnedAboutOnceInTenSecondsWithHowManyWentUnsaid()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var lines = new List<string>();
        var warnings = new FrameSkipWarnings("Bad Cam", clock, lines.Add);

        for (var i = 0; i < 300; i++)
        {
            warnings.Skipped("a frame of 1000 bytes, not the 1843200 bytes of 1280x720 YUYV");
            clock.Advance(TimeSpan.FromMilliseconds(33));
        }
        // 300 frames in 9.9 s: one line.
        Assert.Equal(["Camera \"Bad Cam\": frames are skipped: a frame of 1000 bytes, not the 1843200 bytes of 1280x720 YUYV."], lines);

        clock.Advance(TimeSpan.FromMilliseconds(200));
        warnings.Skipped("the frame says it is 20000x20000, not 1280x720");
        Assert.Equal(2, lines.Count);
        Assert.Equal("Camera \"Bad Cam\": frames are skipped: the frame says it is 20000x20000, not 1280x720 (299 more since the last warning).", lines[1]);

        // A camera that only now and then sends a bad frame gets a line for each, eleven seconds apart.
        clock.Advance(TimeSpan.FromSeconds(11));
        warnings.Skipped("a frame of 1000 bytes, not the 1843200 bytes of 1280x720 YUYV");
        Assert.Equal(3, lines.Count);
        Assert.EndsWith("YUYV.", lines[2]);
    }

    private static byte[] PhotoLikeJpeg(int width, int height)
    {
        using var image = new Image<Rgba32>(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image[x, y] = new Rgba32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x ^ y) * 4), 255);
        var stream = new MemoryStream();
        image.SaveAsJpeg(stream);
        return stream.ToArray();
    }

    [Fact]
    public void MjpegFramesWithoutHuffmanTablesDecodeAsIfTheyHadTheStandardOnes()
    {
        var jpeg = PhotoLikeJpeg(64, 32);
        var stripped = JpegSegments.WithoutHuffmanTables(jpeg);
        Assert.True(stripped.Length < jpeg.Length - 400);

        var expected = new byte[64 * 32 * 4];
        using (var reference = Image.Load<Rgba32>(jpeg)) reference.CopyPixelDataTo(expected);
        var decoded = new byte[expected.Length];
        new WebcamFrameDecoder(PixelFormats.JPEG, 64, 32, useTurbo: false).Decode(stripped, decoded);
        Assert.Equal(expected, decoded);

        // A frame that has its tables is decoded as it is, not copied.
        var scratch = Array.Empty<byte>();
        Assert.True(MjpegHuffman.WithTables(jpeg, ref scratch) == jpeg.AsSpan());
        Assert.Empty(scratch);
    }

    /// <summary>
    /// Where the system has libjpeg-turbo, MJPEG frames are decoded by it straight into the frame's buffer:
    /// the same picture as the managed decoder's (the two differ by a few levels), with or without
    /// the frame's Huffman tables, and a frame it cannot decode is refused like any other.
    /// </summary>
    [SkippableFact]
    public void MjpegFramesGoThroughLibjpegTurboWhereTheSystemHasIt()
    {
        using var turbo = new WebcamFrameDecoder(PixelFormats.JPEG, 64, 32);
        Skip.IfNot(turbo.UsesTurbo, "libjpeg-turbo (libturbojpeg) is not installed");
        var jpeg = PhotoLikeJpeg(64, 32);
        var managed = new byte[64 * 32 * 4];
        new WebcamFrameDecoder(PixelFormats.JPEG, 64, 32, useTurbo: false).Decode(jpeg, managed);

        foreach (var frame in new[] { jpeg, JpegSegments.WithoutHuffmanTables(jpeg) })
        {
            var decoded = new byte[managed.Length];
            Array.Fill(decoded, (byte)1);
            turbo.Decode(frame, decoded);
            // on average: at sharp colour edges the two upsample the halved colour planes differently
            var mean = managed.Zip(decoded, (a, b) => Math.Abs(a - b)).Average();
            Assert.True(mean <= 3, $"libjpeg-turbo's picture is {mean:0.0} levels off the managed decoder's on average");
            Assert.All(Enumerable.Range(0, 64 * 32), i => Assert.Equal(255, decoded[i * 4 + 3]));
        }

        // cut inside its header: no picture at all
        var cut = jpeg[..(jpeg.Length / 8)];
        Assert.Throws<FormatException>(() => turbo.Decode(cut, new byte[managed.Length]));
    }

    private static VideoCharacteristics Mode(PixelFormats format, int width, int height, int fps) =>
        new(format, width, height, Fraction.Create(fps));

    public static TheoryData<VideoCharacteristics[], VideoCharacteristics?> Modes => new()
    {
        // The largest within 1920 × 1080 at 24 fps or more: 1080p MJPEG beats 1080p YUYV at 5 fps and 4K.
        {
            [Mode(PixelFormats.YUYV, 640, 480, 30), Mode(PixelFormats.YUYV, 1920, 1080, 5), Mode(PixelFormats.JPEG, 1920, 1080, 30), Mode(PixelFormats.JPEG, 3840, 2160, 30)],
            Mode(PixelFormats.JPEG, 1920, 1080, 30)
        },
        // 15 fps is too slow now: 720p at 30 beats 1080p at 15.
        { [Mode(PixelFormats.JPEG, 1920, 1080, 15), Mode(PixelFormats.YUYV, 1280, 720, 24)], Mode(PixelFormats.YUYV, 1280, 720, 24) },
        // Above 640 × 480 MJPEG goes before YUYV at the same size and rate...
        { [Mode(PixelFormats.YUYV, 1280, 720, 30), Mode(PixelFormats.JPEG, 1280, 720, 30)], Mode(PixelFormats.JPEG, 1280, 720, 30) },
        // ...at 640 × 480 and below YUYV is cheaper to turn into RGBA.
        { [Mode(PixelFormats.JPEG, 640, 480, 30), Mode(PixelFormats.YUYV, 640, 480, 30)], Mode(PixelFormats.YUYV, 640, 480, 30) },
        // The rate nearest 30 fps: 60 fps would cost twice the work for nothing shown.
        { [Mode(PixelFormats.YUYV, 640, 480, 60), Mode(PixelFormats.YUYV, 640, 480, 30), Mode(PixelFormats.YUYV, 640, 480, 15)], Mode(PixelFormats.YUYV, 640, 480, 30) },
        // A portrait sensor within the size counts too.
        { [Mode(PixelFormats.YUYV, 1080, 1920, 30), Mode(PixelFormats.YUYV, 480, 640, 30)], Mode(PixelFormats.YUYV, 1080, 1920, 30) },
        // Nothing fast enough: the largest that fits, at its best rate.
        { [Mode(PixelFormats.YUYV, 1280, 720, 5), Mode(PixelFormats.YUYV, 1280, 720, 10), Mode(PixelFormats.YUYV, 640, 480, 10)], Mode(PixelFormats.YUYV, 1280, 720, 10) },
        // Nothing fits: the smallest there is.
        { [Mode(PixelFormats.JPEG, 3840, 2160, 30), Mode(PixelFormats.JPEG, 2560, 1440, 30)], Mode(PixelFormats.JPEG, 2560, 1440, 30) },
        // Formats we cannot convert are never chosen.
        { [Mode(PixelFormats.Unknown, 1280, 720, 30), Mode(PixelFormats.RGB8, 640, 480, 30), Mode(PixelFormats.NV12, 320, 240, 30)], Mode(PixelFormats.NV12, 320, 240, 30) },
        { [Mode(PixelFormats.Unknown, 1280, 720, 30)], null },
        { [], null },
        // Beyond what a texture and the frame buffers can hold: never chosen, even as the only mode.
        { [Mode(PixelFormats.JPEG, 24000, 24000, 30)], null },
        { [Mode(PixelFormats.YUYV, 65535, 65535, 30)], null },
        { [Mode(PixelFormats.JPEG, 8200, 600, 30)], null },
        { [Mode(PixelFormats.JPEG, 8192, 8192, 30)], null },
        { [Mode(PixelFormats.JPEG, 24000, 24000, 30), Mode(PixelFormats.YUYV, 65535, 65535, 30), Mode(PixelFormats.YUYV, 640, 480, 30)], Mode(PixelFormats.YUYV, 640, 480, 30) },
        // The largest a camera may still have when nothing fits 1080p: 8192 a side, 40 megapixels.
        { [Mode(PixelFormats.JPEG, 8192, 4880, 30), Mode(PixelFormats.JPEG, 8192, 4883, 30)], Mode(PixelFormats.JPEG, 8192, 4880, 30) },
    };

    [Fact]
    public void ModesTooLargeToShowAreNamedForTheWarningButNotThoseOfFormatsNeverShown()
    {
        var modes = new[]
        {
            Mode(PixelFormats.JPEG, 24000, 24000, 30), Mode(PixelFormats.YUYV, 640, 480, 30),
            Mode(PixelFormats.Unknown, 30000, 30000, 30), Mode(PixelFormats.YUYV, 8193, 100, 30),
        };
        Assert.Equal(["24000x24000 JPEG 30 fps", "8193x100 YUYV 30 fps"], WebcamFormats.TooLarge(modes).Select(WebcamFormats.Describe));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheChosenModeIsTheLargestUpTo1080pAtTwentyFourFramesOrMore(VideoCharacteristics[] modes, VideoCharacteristics? expected)
    {
        var chosen = WebcamFormats.Choose(modes);
        Assert.Equal(expected is null ? null : WebcamFormats.Describe(expected), chosen is null ? null : WebcamFormats.Describe(chosen));
    }
}
