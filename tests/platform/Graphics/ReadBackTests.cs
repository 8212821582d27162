/*
 * Checks the bytes that come back when the app's frame is read from the window. Each test places
 * plain coloured images at known pixels, steps the host, and compares single pixels at the edges
 * of those images, so a flipped, shifted or channel-swapped read shows up. Reads are made through
 * the host's capture or straight from a component's OnAfterRender, the stage at which the app's
 * frame can be read; once the step is over, a read is refused.
 */
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Graphics.Raylib;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class ReadBackTests
{
    /// <summary>
    /// Red and blue differ only in the order of their channels, so a path that mixes up BGRA and
    /// RGBA turns one into the other.
    /// </summary>
    private static readonly (byte, byte, byte, byte) red = (255, 0, 0, 255), blue = (0, 0, 255, 255), green = (0, 255, 0, 255), black = (0, 0, 0, 255);

    [WindowTheory]
    [InlineData(ReadBackPath.BgraTopDown)]
    [InlineData(ReadBackPath.BgraInPlace)]
    [InlineData(ReadBackPath.BgraSwizzleFlip)]
    [InlineData(ReadBackPath.RgbaFlip)]
    [InlineData(ReadBackPath.RgbaInPlace)]
    public void FullFrameOfATallWindowComesBackUprightWithoutScaling(ReadBackPath path)
    {
        using var host = new WindowHost(1080, 2340);
        Assert.Equal((1080, 2340), (host.Width, host.Height));
        host.Backend.ReadBackPath = path;
        var canvas = host.NewCanvas();
        // One pixel high, so a picture that is upside down or a single row off loses the green row
        // at y = 0.
        host.Place<Image>(canvas.GameObject, "topRow", 0, 0, 1080, 1).Color = new Color(0, 1, 0);
        host.Place<Image>(canvas.GameObject, "topLeft", 0, 1, 200, 99).Color = new Color(1, 0, 0);
        host.Place<Image>(canvas.GameObject, "bottomRight", 780, 2290, 300, 50).Color = new Color(0, 0, 1);

        // The red image covers x 0 to 199 and y 1 to 99, so (199, 99) is its last pixel, while
        // (200, 99) and (0, 100) are already background. The blue one starts at x = 780 and ends
        // in the window's last pixel, (1079, 2339).
        var frame = host.Capture();
        // Under Mesa, where the tests run, the top-down path must be the driver's and not its fallback.
        if (path == ReadBackPath.BgraTopDown) Assert.True(GlReadPixels.CanInvertRows, "the driver does not hand rows over from the top");
        Assert.Equal(1080 * 2340 * 4, frame.Rgba.Length);
        Assert.All(Enumerable.Range(0, 1080), x => Assert.Equal(green, frame[x, 0]));
        Assert.Equal(red, frame[0, 1]);
        Assert.Equal(red, frame[199, 99]);
        Assert.Equal(black, frame[200, 99]);
        Assert.Equal(black, frame[0, 100]);
        Assert.Equal(blue, frame[780, 2290]);
        Assert.Equal(blue, frame[1079, 2339]);
        Assert.Equal(black, frame[779, 2339]);
        Assert.Equal(black, frame[540, 1170]);
    }

    [WindowFact]
    public void SubRectangleIsReadFromTheTopLeftAndOnlyInsideTheAppFrame()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        host.Place<Image>(canvas.GameObject, "marker", 100, 50, 20, 10).Color = new Color(1, 0, 0);
        host.Place<Image>(canvas.GameObject, "below", 100, 60, 20, 10).Color = new Color(0, 0, 1);
        byte[]? part = null;
        Exception? outside = null;
        var reader = new GameObject("reader");
        reader.AddComponent<Camera>();
        reader.AddComponent(new AfterRender(() =>
        {
            part = new byte[20 * 20 * 4];
            host.Backend.ReadFrame(100, 50, 20, 20, part);
            // The window is 540 wide and 530 + 20 is 550, so the read reaches past its right edge.
            // The exception is recorded here and asserted after the step, outside the callback.
            outside = Record.Exception(() => host.Backend.ReadFrame(530, 0, 20, 1, new byte[80]));
        }));
        host.Step();

        Assert.NotNull(part);
        var frame = new Frame(20, 20, part);
        // The part starts at window row 50: rows 0 to 9 are the red marker and rows 10 to 19 the
        // blue image. A read counted from the bottom would swap them.
        Assert.Equal(red, frame[0, 0]);
        Assert.Equal(red, frame[19, 9]);
        Assert.Equal(blue, frame[0, 10]);
        Assert.Equal(blue, frame[19, 19]);
        Assert.IsType<ArgumentOutOfRangeException>(outside);

        // after overlays have been drawn there is nothing valid to read
        Assert.Throws<InvalidOperationException>(() => host.Backend.ReadFrame(0, 0, 1, 1, new byte[4]));
    }

    [WindowFact]
    public void ObjectHiddenDuringTheUpdateIsAbsentFromThatFramesReadBack()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var bar = host.Place<Image>(canvas.GameObject, "bottomView", 0, 860, 540, 100);
        bar.Color = new Color(1, 1, 0);
        // Seeing yellow first proves that the bar covers this pixel, so the black found later can
        // only come from hiding it.
        Assert.Equal((255, 255, 0, 255), host.Capture()[270, 900]);

        // the shutter's click handler hides the bar and asks for the capture in the same update
        var shutter = new GameObject("shutter").AddComponent(new OnFirstUpdate(() =>
        {
            bar.GameObject.SetActive(false);
            host.Grabber.Requested = true;
        }));
        host.Step();
        Assert.Equal(black, host.Grabber.Last![270, 900]);
        Assert.NotNull(shutter);
    }

    private sealed class AfterRender(Action action) : Component
    {
        protected internal override void OnAfterRender() => action();
    }

    private sealed class OnFirstUpdate(Action action) : Component
    {
        private bool done;
        protected internal override void OnUpdate()
        {
            if (done) return;
            // Set before the action runs, so the action is started once even if it throws.
            done = true;
            action();
        }
    }
}
