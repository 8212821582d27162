using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class WindowPlacementTests
{
    private static readonly MonitorArea[] twoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];

    [Theory]
    // on the first monitor, or mostly on the second: left where it is
    [InlineData(300, 200, 700, 500, 300, 200, 700, 500)]
    [InlineData(1900, 100, 800, 600, 1900, 100, 800, 600)]
    // hanging off an edge but with a grip left on screen: left alone
    [InlineData(-600, -20, 700, 500, -600, -20, 700, 500)]
    // right of both monitors: onto the second one's right edge, same size
    [InlineData(6000, 300, 800, 600, 3680, 300, 800, 600)]
    // below the first one (the second is taller, but the first is nearer to its centre)
    [InlineData(100, 1500, 800, 600, 100, 480, 800, 600)]
    // far above and left: into the first one's corner
    [InlineData(-5000, -5000, 800, 600, 0, 0, 800, 600)]
    // larger than the monitor it lands on: shrunk to fit
    [InlineData(-4000, 0, 3000, 2000, 0, 0, 1920, 1080)]
    // no size to speak of: the least window
    [InlineData(100, 100, 20, 10, 100, 100, 160, 160)]
    public void APlaceOffEveryMonitorIsBroughtOntoTheNearest(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = WindowPlacements.OntoMonitors(new WindowPlacement(x, y, w, h, true), twoMonitors);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), placed);
    }

    [Fact]
    public void WithoutMonitorsThePlacementStays() =>
        Assert.Equal(new WindowPlacement(9000, 9000, 800, 600, false),
            WindowPlacements.OntoMonitors(new WindowPlacement(9000, 9000, 800, 600, false), []));
}
