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
        var bgra = new byte[pixels * 4];
        for (var i = 0; i < bgra.Length; i++) bgra[i] = (byte)(i * 7 + 1);
        var rgba = new byte[bgra.Length];
        FrameReader.SwizzleRow(bgra, rgba);
        for (var p = 0; p < pixels; p++)
        {
            var i = p * 4;
            Assert.Equal((bgra[i + 2], bgra[i + 1], bgra[i], bgra[i + 3]), (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
        }
    }
}
