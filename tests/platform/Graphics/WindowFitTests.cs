using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class WindowFitTests
{
    [Theory]
    // a 16:9 webcam on a 16:9 monitor: 80 % each way, centred
    [InlineData(16f / 9, 0, 0, 1920, 1080, 192, 108, 1536, 864)]
    // a portrait picture: the height limits, the window is narrow and centred across
    [InlineData(9f / 16, 0, 0, 1920, 1080, 717, 108, 486, 864)]
    // a 16:9 picture on a tall monitor: the width limits
    [InlineData(16f / 9, 0, 0, 1280, 2400, 128, 912, 1024, 576)]
    // a second monitor to the right: placed on it
    [InlineData(4f / 3, 1920, 0, 2560, 1440, 2432, 144, 1536, 1152)]
    // a tiny monitor: never smaller than the minimum, never larger than the monitor
    [InlineData(16f / 9, 0, 0, 170, 170, 5, 5, 160, 160)]
    public void TheWindowTakesTheShapeAtEightyPercentOfTheMonitor(float ratio, int mx, int my, int mw, int mh, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), WindowFit.Place(ratio, mx, my, mw, mh));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AShapeWithoutAreaIsRefused(float ratio) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WindowFit.Place(ratio, 0, 0, 1920, 1080));
}
