using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Photos at the camera's picture size: a 1920 × 1080 still-image camera in windows of other shapes gives
/// 1920 × 1080 photos (so their Exif says, as exiftool reads it) that hold the whole mirrored picture, pixel
/// for pixel, with none of the window's bands and nothing cut off.
/// </summary>
[LongRunning(15)]
public class CameraSizePhotoTests(ITestOutputHelper output)
{
    private const int WIDTH = 1920, HEIGHT = 1080;

    /// <summary>
    /// The mean channel difference the photo may have from the mirrored source: JPEG at quality 92 costs
    /// about 1 on this picture. A band, a shift by a pixel or a scaling costs several times that.
    /// </summary>
    private const double PHOTO_TOLERANCE = 2.5;

    /// <summary>The bound for a 32 × 32 block: the shapes' sharp edges cost JPEG most; a missing or moved shape costs far more.</summary>
    private const double BLOCK_TOLERANCE = 12;

    [SkippableTheory]
    [InlineData(900, 900, "Left")]   // square: the picture's bands fill 40 % of the window
    [InlineData(1200, 600, "Top")]   // wider than the picture: the window shows it cut at the top and bottom
    public void A1920x1080CameraGivesA1920x1080PhotoOfTheWholeMirroredPictureInAnyWindow(int windowWidth, int windowHeight, string direction)
    {
        Needs.DisplayInputAndPictures("exiftool");
        using var home = new TestHome();
        var source = Path.Combine(home.Root, "camera-1920x1080.png");
        // asymmetric about both axes, with sharp shapes near every edge, so a band, a crop or a shift shows
        Tools.Run("convert", "-size", $"{WIDTH}x{HEIGHT}", "xc:white",
            "-sparse-color", "Bilinear", $"0,0 orange {WIDTH - 1},0 white 0,{HEIGHT - 1} royalblue {WIDTH - 1},{HEIGHT - 1} black",
            "-fill", "white", "-draw", "circle 400,300 400,420",
            "-fill", "green", "-draw", "rectangle 1500,700 1800,1000",
            "-fill", "red", "-draw", "rectangle 0,0 120,40",
            "-fill", "black", "-draw", "rectangle 60,1040 260,1079",
            source).EnsureSuccess();

        using var app = AppProcess.Start(args: ["--ads", "off", "--camera-image", source, "--window", $"{windowWidth}x{windowHeight}"], home: home);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog($"Started camera preview with resolution {WIDTH}x{HEIGHT}");
        if (direction != "Left")
        {
            app.Send("key M");
            app.WaitForLog($"Mode {direction}");
            app.Send("wait-frames 2");
        }
        var preview = app.WaitFor("previewImage", under: "CameraScreen");
        output.WriteLine($"{windowWidth}x{windowHeight} window: the preview at {preview.X:F0},{preview.Y:F0} {preview.W:F0}x{preview.H:F0}");

        Shooting.Take(app, $"{windowWidth}x{windowHeight}");
        var confirm = Shooting.ConfirmPreview(app, $"{windowWidth}x{windowHeight}");
        app.Click("saveButton");
        app.WaitUntil(() => home.Photos().Length == 1, what: "the saved photo");
        var photo = home.Photos()[0];

        Assert.Equal(("JPEG", WIDTH, HEIGHT), RgbImage.Identify(photo));
        var exif = Exiftool.Read(photo);
        Assert.Equal((WIDTH, HEIGHT), (exif["ExifIFD:ExifImageWidth"].GetInt32(), exif["ExifIFD:ExifImageHeight"].GetInt32()));
        Assert.Equal("OK", Exiftool.Validate(photo));
        var decoded = RgbImage.FromJpeg(photo);
        var original = RgbImage.FromPng(source);
        var expected = direction == "Left" ? original.Mirrored(MirrorAxis.Vertical, keepFirst: true) : original.Mirrored(MirrorAxis.Horizontal, keepFirst: true);
        var mean = decoded.MeanAbsoluteDifference(expected, decoded.Bounds);
        var block = decoded.WorstBlockDifference(expected, decoded.Bounds);
        // the same figures for the unmirrored source and for the edges alone, where a band or a crop would be
        var unmirrored = decoded.MeanAbsoluteDifference(original, decoded.Bounds);
        var edges = new[] { new PixelRect(0, 0, WIDTH, 32), new PixelRect(0, HEIGHT - 32, WIDTH, 32), new PixelRect(0, 0, 32, HEIGHT), new PixelRect(WIDTH - 32, 0, 32, HEIGHT) }
            .Max(r => decoded.MeanAbsoluteDifference(expected, r));
        output.WriteLine($"photo against the mirrored source: mean {mean:F2}, worst 32x32 block {block:F1}, worst edge strip {edges:F2}; against the unmirrored source: mean {unmirrored:F1}");
        Assert.True(mean < PHOTO_TOLERANCE && block < BLOCK_TOLERANCE && edges < PHOTO_TOLERANCE,
            $"the photo is not the mirrored picture: mean {mean:F2} (bound {PHOTO_TOLERANCE}), worst block {block:F1} (bound {BLOCK_TOLERANCE}), worst edge strip {edges:F2}");
        Assert.True(unmirrored > 5 * PHOTO_TOLERANCE, $"the source is too symmetric for the check to see the mirror (mean {unmirrored:F1})");

        // the confirm screen fitted the whole photo into its preview
        output.WriteLine(Shooting.AssertPreviewShows(confirm, photo));
        var (_, shown) = confirm;
        Assert.Equal((double)WIDTH / HEIGHT, shown.W / shown.H, 2);
        Assert.True(shown.X >= -1 && shown.Y >= -1 && shown.X + shown.W <= windowWidth + 1 && shown.Y + shown.H <= windowHeight + 1,
            $"the confirm screen's preview ({shown.X:F0},{shown.Y:F0} {shown.W:F0}x{shown.H:F0}) leaves the window");
        // the shot comes within a second of the start, often before the interstitial has loaded
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }
}
