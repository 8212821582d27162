using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class FrameReaderTests
{
    /// <summary>Lengths around the 16- and 32-byte vector widths, and a 1080-pixel row.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(1080)]
    public void SwizzleSwapsRedAndBlueOfEveryPixel(int pixels)
    {
        var bgra = Pattern(pixels, 1);
        var rgba = new byte[bgra.Length];
        FrameReader.SwizzleRow(bgra, rgba);
        AssertSwizzled(bgra, rgba);

        // In place, as the read that comes top-down from the driver does it.
        var inPlace = (byte[])bgra.Clone();
        FrameReader.SwizzleRow(inPlace, inPlace);
        AssertSwizzled(bgra, inPlace);

        // Two rows swapped and swizzled together, as the flip does it.
        var (top, bottom) = ((byte[])bgra.Clone(), Pattern(pixels, 3));
        var lower = (byte[])bottom.Clone();
        FrameReader.SwizzleSwapRows(top, bottom);
        AssertSwizzled(lower, top);
        AssertSwizzled(bgra, bottom);
    }

    private static byte[] Pattern(int pixels, int seed)
    {
        var bytes = new byte[pixels * 4];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 7 + seed);
        return bytes;
    }

    private static void AssertSwizzled(byte[] bgra, byte[] rgba)
    {
        for (var i = 0; i < bgra.Length; i += 4)
            Assert.Equal((bgra[i + 2], bgra[i + 1], bgra[i], bgra[i + 3]), (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
    }
}
