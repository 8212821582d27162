using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class WindowLimitsTests
{
    [Theory]
    [InlineData(16384, 16384, 16384, 16384, WindowLimits.SANE_SIDE)] // llvmpipe: the sane cap is lower
    [InlineData(4096, 8192, 8192, 8192, 4096)] // an old GPU's texture limit
    [InlineData(16384, 2048, 16384, 16384, 2048)]
    [InlineData(16384, 16384, 3000, 16384, 3000)] // viewport width
    [InlineData(16384, 16384, 16384, 2500, 2500)] // viewport height
    [InlineData(0, 0, 0, 0, WindowLimits.SANE_SIDE)] // nothing reported: the sane cap alone
    public void TheCapIsTheSmallestOfTheGpusLimitsAndTheSaneSide(int texture, int renderbuffer, int viewportWidth, int viewportHeight, int expected) =>
        Assert.Equal(expected, WindowLimits.MaxSide(texture, renderbuffer, viewportWidth, viewportHeight));

    [Theory]
    [InlineData(1080, 2340, 8192, 1080, 2340)] // within: unchanged
    [InlineData(8192, 8192, 8192, 8192, 8192)]
    [InlineData(16000, 16000, 8192, 8192, 8192)]
    [InlineData(16000, 12000, 8192, 8192, 6144)] // in its own shape
    [InlineData(32767, 100, 8192, 8192, 25)]
    [InlineData(100, 32767, 4096, 13, 4096)]
    [InlineData(1, 32767, 4096, 1, 4096)] // never 0 on a side
    public void ASizePastTheCapIsFittedInItsShape(int width, int height, int cap, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), WindowLimits.Fit(width, height, cap));
}
