using FlashCap;
using FlashCap.Utilities;
using Quorbel.Cameras;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Cameras;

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
        new WebcamFrameDecoder(3, 2).Decode(Bitmap(3, 2, bits, bottomUp, Pixel), rgba);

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
        var decoder = new WebcamFrameDecoder(4, 2);
        var rgba = new byte[4 * 2 * 4];
        Assert.Contains("3x2, not 4x2", Assert.Throws<FormatException>(() => decoder.Decode(Bitmap(3, 2, 24, true, (_, _) => (1, 2, 3)), rgba)).Message);
        Assert.Throws<FormatException>(() => decoder.Decode(Bitmap(4, 2, 24, true, (_, _) => (1, 2, 3))[..60], rgba));
        Assert.Throws<FormatException>(() => decoder.Decode("not a frame"u8, rgba));
        Assert.Throws<FormatException>(() => decoder.Decode([0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 1, 2], rgba));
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

    /// <summary>The JPEG without its DHT segments, as many webcams send MJPEG frames.</summary>
    internal static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        var output = new List<byte> { 0xFF, 0xD8 };
        var i = 2;
        while (jpeg[i + 1] != 0xDA)
        {
            var length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (jpeg[i + 1] != 0xC4) output.AddRange(jpeg[i..(i + 2 + length)]);
            i += 2 + length;
        }
        output.AddRange(jpeg[i..]);
        return output.ToArray();
    }

    [Fact]
    public void MjpegFramesWithoutHuffmanTablesDecodeAsIfTheyHadTheStandardOnes()
    {
        var jpeg = PhotoLikeJpeg(64, 32);
        var stripped = WithoutHuffmanTables(jpeg);
        Assert.True(stripped.Length < jpeg.Length - 400);

        var expected = new byte[64 * 32 * 4];
        using (var reference = Image.Load<Rgba32>(jpeg)) reference.CopyPixelDataTo(expected);
        var decoded = new byte[expected.Length];
        new WebcamFrameDecoder(64, 32).Decode(stripped, decoded);
        Assert.Equal(expected, decoded);

        // A frame that has its tables is decoded as it is, not copied.
        var scratch = Array.Empty<byte>();
        Assert.True(MjpegHuffman.WithTables(jpeg, ref scratch) == jpeg.AsSpan());
        Assert.Empty(scratch);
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
