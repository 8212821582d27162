using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Cameras;

/// <summary>Small JPEG files whose frame header lies about their size, as an attacker would make them.</summary>
public static class JpegFixtures
{
    /// <summary>A real baseline JPEG of a few hundred bytes.</summary>
    public static byte[] Tiny(int width = 16, int height = 16)
    {
        using var image = new Image<Rgb24>(width, height, new Rgb24(200, 60, 40));
        var stream = new MemoryStream();
        image.SaveAsJpeg(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// <paramref name="jpeg"/> with its frame header (SOF0) saying <paramref name="width"/> × <paramref name="height"/>,
    /// and its marker changed to <paramref name="marker"/> (0xC2: progressive, whose decoder holds every coefficient at once).
    /// </summary>
    public static byte[] ClaimingSize(byte[] jpeg, int width, int height, byte marker = 0xC0)
    {
        var patched = (byte[])jpeg.Clone();
        var i = 2;
        while (patched[i + 1] != 0xC0)
            i += 2 + ((patched[i + 2] << 8) | patched[i + 3]);
        patched[i + 1] = marker;
        patched[i + 5] = (byte)(height >> 8);
        patched[i + 6] = (byte)height;
        patched[i + 7] = (byte)(width >> 8);
        patched[i + 8] = (byte)width;
        return patched;
    }
}
