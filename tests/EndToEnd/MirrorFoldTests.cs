using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The mirror's fold line and the kaleidoscope, driven with the real pointer and keys, checked in the saved
/// photos of a still-image camera: a drag moves the mirrored edge in the photo, the next run keeps it, a
/// double-click puts it back in the middle, and K gives a photo whose four quarters mirror each other.
/// </summary>
[LongRunning(20)]
public class MirrorFoldTests(ITestOutputHelper output)
{
    private const int WIDTH = 1280, HEIGHT = 720;

    /// <summary>JPEG at quality 92 costs about 1 on this picture; the middle fold against a moved one costs tens.</summary>
    private const double PHOTO_TOLERANCE = 3;

    private static string Source(TestHome home)
    {
        var source = Path.Combine(home.Root, "camera-1280x720.png");
        // asymmetric about both axes, with sharp shapes in every quarter, so a fold in the wrong place shows
        Tools.Run("convert", "-size", $"{WIDTH}x{HEIGHT}", "xc:white",
            "-sparse-color", "Bilinear", $"0,0 orange {WIDTH - 1},0 white 0,{HEIGHT - 1} royalblue {WIDTH - 1},{HEIGHT - 1} black",
            "-fill", "white", "-draw", "circle 200,160 200,240",
            "-fill", "green", "-draw", "rectangle 900,420 1150,650",
            "-fill", "red", "-draw", "rectangle 0,0 90,30",
            "-fill", "black", "-draw", "rectangle 300,500 420,700",
            "-fill", "purple", "-draw", "rectangle 700,80 780,300",
            source).EnsureSuccess();
        return source;
    }

    /// <summary>The texel a fold keeping the first <paramref name="kept"/> pixels shows at <paramref name="i"/>: as it is, then reflected, again at each further multiple.</summary>
    private static int Folded(int i, int kept)
    {
        var r = i % (2 * kept);
        return r < kept ? r : 2 * kept - 1 - r;
    }

    /// <summary>The source folded across the width at <paramref name="keptX"/> and, when given, down the height at <paramref name="keptY"/>, the left (and top) kept.</summary>
    private static RgbImage Folded(RgbImage source, int keptX, int? keptY = null)
    {
        var rgb = new byte[source.Rgb.Length];
        for (var y = 0; y < source.Height; y++)
            for (var x = 0; x < source.Width; x++)
            {
                var (sx, sy) = (Folded(x, keptX), keptY is { } k ? Folded(y, k) : y);
                source.Rgb.AsSpan((sy * source.Width + sx) * 3, 3).CopyTo(rgb.AsSpan((y * source.Width + x) * 3));
            }
        return new RgbImage(source.Width, source.Height, rgb);
    }

    /// <summary>A shot from the idle camera screen, saved; back on the camera screen afterwards. Returns the photo.</summary>
    private static RgbImage Shoot(AppProcess app, TestHome home, string name)
    {
        var before = home.Photos();
        Shooting.Take(app, name);
        // the installation's third shot brings the review card
        Shooting.ClearOverlays(app, interstitial: false);
        app.Click("saveButton");
        app.WaitUntil(() => home.Photos().Length == before.Length + 1, what: $"the photo {name}");
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);
        var photo = Assert.Single(home.Photos().Except(before));
        Assert.Equal(("JPEG", WIDTH, HEIGHT), RgbImage.Identify(photo));
        return RgbImage.FromJpeg(photo);
    }

    /// <summary>The photo is <paramref name="expected"/> and not <paramref name="other"/> (the same picture folded elsewhere).</summary>
    private void AssertShows(RgbImage photo, RgbImage expected, RgbImage other, string what)
    {
        var mean = photo.MeanAbsoluteDifference(expected, photo.Bounds);
        var otherMean = photo.MeanAbsoluteDifference(other, photo.Bounds);
        output.WriteLine($"{what}: mean {mean:F2} against the expected fold, {otherMean:F2} against the other one");
        Assert.True(mean < PHOTO_TOLERANCE, $"{what}: the photo is not the expected fold (mean {mean:F2}, bound {PHOTO_TOLERANCE})");
        Assert.True(otherMean > 4 * PHOTO_TOLERANCE, $"{what}: the photo is as near the other fold (mean {otherMean:F2})");
    }

    [SkippableFact]
    public void ADragMovesTheFoldInThePhotoTheNextRunKeepsItAndADoubleClickPutsItBack()
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        var source = Source(home);
        var original = RgbImage.FromPng(source);
        var middle = Folded(original, WIDTH / 2);
        var atThirty = Folded(original, WIDTH * 3 / 10);
        string[] args = ["--ads", "off", "--camera-image", source, "--window", $"{WIDTH}x{HEIGHT}"];

        using (var app = AppProcess.Start(args: args, home: home))
        {
            app.WaitForIdle("CameraScreenPresenter");
            var preview = app.WaitFor("previewImage", under: "CameraScreen");
            var (cx, cy) = preview.Center;
            var target = (int)Math.Round(preview.X + preview.W * 0.3);
            app.MoveTo(cx, cy);
            app.PointerDown();
            for (var x = cx; x >= target; x -= 32)
            {
                app.MoveTo(Math.Max(x, target), cy);
                Thread.Sleep(40);
            }
            app.MoveTo(target, cy);
            Thread.Sleep(100);
            // while held, the fold's line is drawn where the pointer is
            var line = app.WaitFor("verticalAxis");
            Assert.InRange(line.X + line.W / 2, target - 2, target + 2);
            app.PointerUp();
            app.WaitForLog("Mirror fold 30 %");
            Assert.Equal(["CameraScreenPresenter"], app.State().Screens);
            Assert.Equal(0, app.State().Shots);

            AssertShows(Shoot(app, home, "fold-30"), atThirty, middle, "after the drag");
            Assert.Equal(0, app.Quit());
        }

        using (var app = AppProcess.Start(args: args, home: home))
        {
            app.WaitForIdle("CameraScreenPresenter");
            app.WaitForLog($"Started camera preview with resolution {WIDTH}x{HEIGHT}");
            AssertShows(Shoot(app, home, "fold-30-again"), atThirty, middle, "the next run");

            var preview = app.WaitFor("previewImage", under: "CameraScreen");
            var (x, y) = ((int)(preview.X + preview.W * 0.6), (int)(preview.Y + preview.H * 0.4));
            app.ClickAt(x, y, holdMs: 40);
            app.ClickAt(x, y, holdMs: 40);
            app.WaitForLog("Mirror fold 50 %");
            app.Send("wait-frames 2");
            AssertShows(Shoot(app, home, "fold-middle"), middle, atThirty, "after the double-click");
            Assert.Equal(0, app.Quit());
        }
    }

    [SkippableFact]
    public void KGivesAPhotoWhoseFourQuartersMirrorEachOther()
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        var source = Source(home);
        var original = RgbImage.FromPng(source);
        using var app = AppProcess.Start(args: ["--ads", "off", "--camera-image", source, "--window", $"{WIDTH}x{HEIGHT}"], home: home);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog($"Started camera preview with resolution {WIDTH}x{HEIGHT}");
        app.PressKey("k");
        app.WaitForLog("Kaleidoscope on");
        app.Send("wait-frames 2");

        var photo = Shoot(app, home, "kaleidoscope");
        AssertShows(photo, Folded(original, WIDTH / 2, HEIGHT / 2), Folded(original, WIDTH / 2), "the kaleidoscope");
        // the quarters: the top-right is the top-left reflected, the bottom half the top half reflected
        var (hw, hh) = (WIDTH / 2, HEIGHT / 2);
        var topLeft = photo.Crop(new PixelRect(0, 0, hw, hh));
        var quarters = new (string Name, RgbImage Quarter)[]
        {
            ("top-right", Flip(photo.Crop(new PixelRect(hw, 0, hw, hh)), x: true, y: false)),
            ("bottom-left", Flip(photo.Crop(new PixelRect(0, hh, hw, hh)), x: false, y: true)),
            ("bottom-right", Flip(photo.Crop(new PixelRect(hw, hh, hw, hh)), x: true, y: true)),
        };
        foreach (var (name, quarter) in quarters)
        {
            var mean = topLeft.MeanAbsoluteDifference(quarter, topLeft.Bounds);
            output.WriteLine($"{name} reflected against the top-left: mean {mean:F2}");
            Assert.True(mean < PHOTO_TOLERANCE, $"the {name} quarter is not the top-left reflected (mean {mean:F2})");
        }
        Assert.True(topLeft.MeanAbsoluteDifference(Flip(topLeft, x: true, y: false), topLeft.Bounds) > 4 * PHOTO_TOLERANCE, "the kept quarter is not symmetric itself");

        // off again: the plain half mirror
        app.PressKey("k");
        app.WaitForLog("Kaleidoscope off");
        app.Send("wait-frames 2");
        AssertShows(Shoot(app, home, "plain"), Folded(original, WIDTH / 2), Folded(original, WIDTH / 2, HEIGHT / 2), "the kaleidoscope off");
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
        Assert.Equal(0, app.Quit());
    }

    private static RgbImage Flip(RgbImage image, bool x, bool y)
    {
        var rgb = new byte[image.Rgb.Length];
        for (var j = 0; j < image.Height; j++)
            for (var i = 0; i < image.Width; i++)
            {
                var (sx, sy) = (x ? image.Width - 1 - i : i, y ? image.Height - 1 - j : j);
                image.Rgb.AsSpan((sy * image.Width + sx) * 3, 3).CopyTo(rgb.AsSpan((j * image.Width + i) * 3));
            }
        return new RgbImage(image.Width, image.Height, rgb);
    }
}
