/*
 * Checks the generated camera picture first as plain bytes rendered for a chosen time and focus
 * point, then through a running camera that fills a texture. The byte tests need no stored image:
 * they compare a render with its own mirror image or with a second render that differs in one
 * argument. Pixel rows count from the top, whereas focus points count from the bottom left, so
 * expected rows use 1 - y.
 */
using Quorbel.Cameras;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// A fixed time makes renders repeatable, so a difference between two of them comes from the
    /// argument that was changed.
    /// </summary>
    private static readonly DateTimeOffset noon = new(2026, 1, 1, 12, 34, 56, 700, TimeSpan.Zero);

    private static byte[] Render(int width, int height, DateTimeOffset time, (float, float)? focus)
    {
        var rgba = new byte[width * height * 4];
        new VirtualCameraPicture(width, height).Render(rgba, time, focus);
        return rgba;
    }

    /// <summary>Mean difference per channel between each pixel and its mirror image across the middle.</summary>
    private static double MirrorDifference(byte[] rgba, int width, int height, bool acrossVertical)
    {
        long sum = 0, count = 0;
        // Walks one half only, as the other would repeat the same pairs. With an odd size the
        // middle line is left out, since it mirrors onto itself.
        for (var y = 0; y < (acrossVertical ? height : height / 2); y++)
            for (var x = 0; x < (acrossVertical ? width / 2 : width); x++)
            {
                var (mx, my) = acrossVertical ? (width - 1 - x, y) : (x, height - 1 - y);
                // Alpha is skipped: it is 255 everywhere and would only lower the mean.
                for (var c = 0; c < 3; c++) sum += Math.Abs(rgba[(y * width + x) * 4 + c] - rgba[(my * width + mx) * 4 + c]);
                count += 3;
            }
        // The result lies between 0 and 255. A picture one pixel wide or high can have no pairs,
        // which gives NaN and fails the callers' "> 30".
        return sum / (double)count;
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(16, 16)]
    public void ThePictureLooksDifferentInEveryMirrorDirection(int width, int height)
    {
        var rgba = Render(width, height, noon, null);
        Assert.True(MirrorDifference(rgba, width, height, acrossVertical: true) > 30, "left half ≈ mirrored right half");
        Assert.True(MirrorDifference(rgba, width, height, acrossVertical: false) > 30, "top half ≈ mirrored bottom half");
        Assert.All(Enumerable.Range(0, width * height), i => Assert.Equal(255, rgba[i * 4 + 3])); // opaque
        Assert.All(VirtualCameraPicture.Word + "0123456789:.", c => Assert.True(PixelFont.Has(c), $"no glyph for '{c}'"));
    }

    [Fact]
    public void TheClockMovesFromFrameToFrame()
    {
        var a = Render(720, 1280, noon, null);
        var b = Render(720, 1280, noon.AddMilliseconds(100), null);
        // Counts bytes, not pixels: one changed pixel can add up to three, its alpha being
        // constant.
        var changed = Enumerable.Range(0, a.Length).Count(i => a[i] != b[i]);
        Assert.True(changed > 100, $"{changed} bytes changed in 100 ms");
    }

    /// <summary>The centre of the pixels that differ from the picture without a ring.</summary>
    private static (double X, double Y) RingCentre((float, float) focus)
    {
        const int w = 720, h = 1280;
        var plain = Render(w, h, noon, null);
        var ringed = Render(w, h, noon, focus);
        double sx = 0, sy = 0;
        var n = 0;
        for (var i = 0; i < w * h; i++)
        {
            // Reads the four channels of a pixel as one number, so a change in any of them marks
            // the pixel as part of the ring.
            if (BitConverter.ToUInt32(plain, i * 4) == BitConverter.ToUInt32(ringed, i * 4)) continue;
            sx += i % w; sy += i / w; n++;
        }
        // Also guards the division below against n = 0.
        Assert.True(n > 500, "no ring drawn");
        return (sx / n, sy / n);
    }

    /// <summary>
    /// The expected pixel is (x * 720, (1 - y) * 1280): for (0.25, 0.75) that is (180, 320). Points
    /// must stay far enough from the edges for the whole ring to fit, because a clipped ring would
    /// shift the mean.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 360, 640)]
    [InlineData(0.25f, 0.75f, 180, 320)]
    [InlineData(0.8f, 0.1f, 576, 1152)]
    public void TheFocusRingIsDrawnAtTheFocusPointCountedFromTheBottomLeft(float x, float y, double px, double py)
    {
        var (cx, cy) = RingCentre((x, y));
        Assert.InRange(cx, px - 2, px + 2);
        Assert.InRange(cy, py - 2, py + 2);
    }

    [Fact]
    public void AFocusPointOutsideThePictureIsHarmless()
    {
        var plain = Render(64, 64, noon, null);
        Assert.Equal(plain, Render(64, 64, noon, (5f, -3f)));
        // No picture is expected for NaN, only that rendering does not throw.
        Render(64, 64, noon, (float.NaN, 1f));
    }

    [Fact]
    public void TheRunningCameraFillsItsTextureAndShowsTheRingWhereTheFocusIsSet()
    {
        using var host = new TestHost();
        var camera = new VirtualCamera(host.Engine);
        Assert.IsAssignableFrom<INativeCameraDevice>(camera);
        Assert.Null(camera.FocusPoint);
        var start = camera.StartAsync();
        host.StepUntilReal(() => start.IsCompleted, "first frame");
        var texture = CameraTestHost.ResultOf(start);
        Assert.Equal((720, 1280), (texture.Width, texture.Height));
        Assert.NotEqual(texture.Pixels[..4], texture.Pixels[^4..]); // a picture, not a blank

        bool RingAt(int x, int y) => texture.GetPixel(x, y) == Quorbel.Graphics.Color.White;
        camera.SetFocusPoint(0.25f, 0.75f);
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);
        // The ring is hollow, so the test looks 68 pixels right of its centre, (0.25 * 720, 0.25 *
        // 1280) = (180, 320), where the line is white. It waits because the frame now shown may
        // predate the new focus.
        host.StepUntilReal(() => RingAt(180 + 68, 320), "ring at the first point");
        camera.SetFocusPoint(0.75f, 0.25f);
        // The first spot must lose its white as well, or a second ring drawn beside the old one
        // would pass.
        host.StepUntilReal(() => RingAt(540 + 68, 960) && !RingAt(180 + 68, 320), "ring moved to the second point");

        var shown = camera.FramesShown;
        host.StepUntilReal(() => camera.FramesShown >= shown + 3, "frames keep coming");
        camera.Stop();
        // The host is not stepped while this waits, so the release has to complete without further
        // engine frames.
        Assert.True(SpinWait.SpinUntil(() => camera.WhenReleased.IsCompleted, TimeSpan.FromSeconds(2)), "worker thread ended");
    }
}
