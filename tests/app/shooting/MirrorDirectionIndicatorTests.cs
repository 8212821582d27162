/*
 * Presses M on the camera screen and checks the two signs of the mirror direction: the icon on the
 * mirror button, which stays, and the axis line, which shows only briefly after a change. Each
 * test builds its own harness, and a frame is stepped after the key before the icon and the axis
 * are read.
 */
using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class MirrorDirectionIndicatorTests
{
    [Fact]
    public void TheMirrorButtonShowsTheKeptHalfAndTheAxisShowsForAMomentAfterEachChange()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var icon = (Image)app.Find("switchViewButton").GetComponent<Button>()!.TargetGraphic!;
        var vertical = app.Find("verticalAxis");
        var horizontal = app.Find("horizontalAxis");
        Assert.Equal(Icon.MirrorLeft, icon.Icon);
        Assert.False(vertical.ActiveSelf || horizontal.ActiveSelf, "no hint for the direction the screen starts with");

        // Four presses go once round the cycle, so the last entry is the starting icon again. Top
        // and bottom go with the horizontal axis, left and right with the vertical one.
        var expected = new[] { (Icon.MirrorTop, "horizontalAxis"), (Icon.MirrorRight, "verticalAxis"), (Icon.MirrorBottom, "horizontalAxis"), (Icon.MirrorLeft, "verticalAxis") };
        foreach (var (next, axis) in expected)
        {
            app.Press(Key.M);
            app.Host.Step();
            Assert.Equal(next, icon.Icon);
            Assert.True(app.Find(axis).ActiveSelf, $"{axis} shown after the change to {next}");
            Assert.False(app.Find(axis == "verticalAxis" ? "horizontalAxis" : "verticalAxis").ActiveSelf);
            app.Wait(1000);
            Assert.False(vertical.ActiveSelf || horizontal.ActiveSelf, $"the hint for {next} has faded");
        }
    }

    [Fact]
    public void AShotRightAfterAChangeHoldsNoAxis()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Press(Key.M);
        app.Host.Step();
        Assert.True(app.Find("horizontalAxis").ActiveSelf);

        // the shutter hides the bar in the frame the capture reads; the axis goes with it
        app.Press(Key.Space);
        Assert.False(app.Find("bottomView").ActiveSelf);
        Assert.False(app.Find("horizontalAxis").ActiveSelf);
    }
}
