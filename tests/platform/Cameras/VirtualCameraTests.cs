/*
 * Checks the built-in virtual camera at two levels. Most tests draw single pictures into a plain
 * RGBA buffer at a chosen time and focus point, then compare pixels: a picture against its mirror
 * image, against itself half a second later, or against the same moment without a focus ring. The
 * others construct the camera on a test host, and one of them starts it and steps the host until
 * the expected pixels turn up in its texture. Pixel rows count from the top while focus points
 * count from the bottom, so expected ring rows are flipped.
 */
using Quorbel.Cameras;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// A fixed moment, so that two renders differ only in the time offset or focus a test passes
    /// in.
    /// </summary>
    private static readonly DateTimeOffset noon = new(2026, 1, 1, 12, 34, 56, 700, TimeSpan.Zero);

    /// <summary>
    /// Draws one picture into a new buffer of four bytes per pixel; a null focus draws no ring.
    /// </summary>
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
        // Walks one half only, so each mirrored pair counts once; with an odd size the middle line
        // is left out.
        for (var y = 0; y < (acrossVertical ? height : height / 2); y++)
            for (var x = 0; x < (acrossVertical ? width / 2 : width); x++)
            {
                // At width 16, column 0 pairs with column 15 and column 7 with column 8.
                var (mx, my) = acrossVertical ? (width - 1 - x, y) : (x, height - 1 - y);
                // Alpha is left out: it is 255 everywhere and would only pull the mean down.
                for (var c = 0; c < 3; c++) sum += Math.Abs(rgba[(y * width + x) * 4 + c] - rgba[(my * width + mx) * 4 + c]);
                count += 3;
            }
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
        Assert.All(VirtualCameraPicture.WORD + "0123456789:.", c => Assert.True(PixelFont.Has(c), $"no glyph for '{c}'"));
    }

    /// <summary>Pixels that differ between two pictures inside a rectangle.</summary>
    private static int Changed(byte[] a, byte[] b, int width, int x0, int y0, int x1, int y1)
    {
        // Compares all four bytes of a pixel at once, so a pixel counts once however many channels
        // differ. x1 and y1 are exclusive.
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (BitConverter.ToUInt32(a, (y * width + x) * 4) != BitConverter.ToUInt32(b, (y * width + x) * 4)) n++;
        return n;
    }

    /// <summary>
    /// Whichever half a mirror keeps, something in it moves within half a second, at any moment: the face
    /// straddles both middle lines, the pinwheel and the clock sit in opposite lower quarters. The clock's
    /// digits are left out (the bottom bar may cover them), so the moving shapes have to do it alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void EveryHalfOfThePictureMovesWithinHalfASecond(int w, int h)
    {
        // For a height of 720 this is 619 - 2 = 617, the first row left out.
        var digitsTop = (int)(h * 0.86f) - 2;
        // 27 moments up to 59.8 s; as 2.3 s is no whole number of seconds, they also fall at
        // different fractions of a second.
        for (var ms = 0; ms < 60_000; ms += 2_300)
        {
            var a = Render(w, h, noon.AddMilliseconds(ms), null);
            var b = Render(w, h, noon.AddMilliseconds(ms + 500), null);
            var halves = new (string Name, int X0, int Y0, int X1, int Y1)[]
            {
                ("left", 0, 0, w / 2, digitsTop), ("right", w / 2, 0, w, digitsTop),
                ("top", 0, 0, w, h / 2), ("bottom", 0, h / 2, w, digitsTop),
            };
            foreach (var (name, x0, y0, x1, y1) in halves)
            {
                var changed = Changed(a, b, w, x0, y0, x1, y1);
                // Both sizes have 921,600 pixels, so at least 922 must change in each half.
                Assert.True(changed > w * h / 1000, $"{w}x{h} at +{ms} ms: only {changed} pixels of the {name} half moved in 0.5 s");
            }
        }
    }

    [Fact]
    public void TheDefaultPictureIsAWebcamsSixteenByNine()
    {
        Assert.Equal((1280, 720), (CameraOptions.DEFAULT_VIRTUAL_WIDTH, CameraOptions.DEFAULT_VIRTUAL_HEIGHT));
        using var host = new TestHost();
        var camera = new VirtualCamera(host.Engine);
        Assert.Equal((1280, 720), (camera.Width, camera.Height)); // known before it starts
    }

    /// <summary>The centre of the pixels that differ from the picture without a ring.</summary>
    private static (double X, double Y) RingCentre((float, float) focus)
    {
        const int W = 1280, H = 720;
        // Both renders share the same time, so the ring alone can make them differ.
        var plain = Render(W, H, noon, null);
        var ringed = Render(W, H, noon, focus);
        double sx = 0, sy = 0;
        var n = 0;
        for (var i = 0; i < W * H; i++)
        {
            if (BitConverter.ToUInt32(plain, i * 4) == BitConverter.ToUInt32(ringed, i * 4)) continue;
            sx += i % W; sy += i / W; n++;
        }
        Assert.True(n > 500, "no ring drawn");
        // The ring is symmetric, so the mean position of its pixels is its centre.
        return (sx / n, sy / n);
    }

    [Theory]
    // points whose ring crosses no white (the word, the eyes), where a ring pixel would not show as changed
    [InlineData(0.3f, 0.55f, 384, 324)]
    [InlineData(0.1f, 0.5f, 128, 360)]
    [InlineData(0.8f, 0.1f, 1024, 648)]
    public void TheFocusRingIsDrawnAtTheFocusPointCountedFromTheBottomLeft(float x, float y, double px, double py)
    {
        // Focus (0.3, 0.55) gives column 0.3 × 1280 = 384 and row (1 - 0.55) × 720 = 324.
        var (cx, cy) = RingCentre((x, y));
        Assert.InRange(cx, px - 2, px + 2);
        Assert.InRange(cy, py - 2, py + 2);
    }

    [Fact]
    public void AFocusPointOutsideThePictureIsHarmless()
    {
        var plain = Render(64, 64, noon, null);
        Assert.Equal(plain, Render(64, 64, noon, (5f, -3f)));
        // NaN only has to get through without an exception; the picture is not compared.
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
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
        Assert.NotEqual(texture.Pixels[..4], texture.Pixels[^4..]); // a picture, not a blank

        bool RingAt(int x, int y) => texture.GetPixel(x, y) == Quorbel.Graphics.Color.White;
        // The property changes at once, the texture only with a later frame, hence the stepping.
        // The ring's centre is (320, 180), and the pixel tested lies 68 to its right, on the ring
        // itself.
        camera.SetFocusPoint(0.25f, 0.75f);
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);
        host.StepUntilReal(() => RingAt(320 + 68, 180), "ring at the first point");
        camera.SetFocusPoint(0.75f, 0.25f);
        // The old spot must also lose its white, or a second ring beside the first would pass.
        host.StepUntilReal(() => RingAt(960 + 68, 540) && !RingAt(320 + 68, 180), "ring moved to the second point");

        var shown = camera.FramesShown;
        host.StepUntilReal(() => camera.FramesShown >= shown + 3, "frames keep coming");
        camera.Stop();
        // The host is not stepped here, so the release has to complete without further frames.
        Assert.True(SpinWait.SpinUntil(() => camera.WhenReleased.IsCompleted, TimeSpan.FromSeconds(2)), "worker thread ended");
    }
}
