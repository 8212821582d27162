using System.Globalization;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The window and its screens in the shapes desktop users have: a window shaped like a 16:9 webcam's
/// picture, and a tour of every screen at phone and desktop sizes in both languages, on X servers of
/// their own so a 1920 × 1080 window fits. Input goes through the inspection interface.
/// </summary>
public class WindowShapeTests
{
    /// <summary>Pixels darker than this on every channel count as black bands.</summary>
    private const int NEAR_BLACK = 24;

    [SkippableFact]
    public void WithoutAWindowSizeTheWindowTakesTheWebcamShapeAndThePhotoHasNoBands()
    {
        Needs.Display(Needs.PictureTools);
        using var screen = XServer.Start(1920, 1080);
        using var home = new TestHome();
        var picture = Path.Combine(home.Root, "webcam-16x9.png");
        Tools.Run("convert", "-size", "1280x720", "gradient:orange-royalblue", "-fill", "white", "-draw", "circle 400,300 400,420", picture).EnsureSuccess();

        using var app = AppProcess.Start(args: ["--ads", "off", "--camera-image", picture], home: home, environment: screen.Environment, shapedWindow: true);
        app.WaitForIdle("CameraScreenPresenter");
        var live = app.Screenshot("camera");
        Assert.True(live.Width > live.Height, $"the window opened landscape ({live.Width}x{live.Height})");
        Assert.Equal(1536, live.Width);
        Assert.Equal(live.Width * 9 / 16.0, live.Height, 1.0);
        Assert.True(BlackShare(live) < 0.03, $"the live picture has black bands: {BlackShare(live):P1} near-black");

        app.Send("key Space");
        app.WaitForIdle("ConfirmScreenPresenter");
        var save = app.WaitFor("saveButton", interactable: true);
        app.Send(Tap(save));
        app.WaitUntil(() => home.Photos().Length == 1, what: "the photo saved");
        var photo = RgbImage.FromJpeg(home.Photos()[0]);
        // the camera's picture at its own size, not the window's
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
        Assert.True(BlackShare(photo) < 0.03, $"the photo has black bands: {BlackShare(photo):P1} near-black");
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// Every screen, dialog and overlay as a user meets them, one screenshot each (kept with
    /// QUORBEL_E2E_KEEP=1 for a look): every control inside the window, and the mirror button's icon
    /// different in each of the four directions. Run by the tour classes below, one per window size, so
    /// the sizes run side by side.
    /// </summary>
    internal static void EveryScreenFitsTheWindow(int width, int height, string language)
    {
        Needs.Display(Needs.PictureTools);
        using var screen = XServer.Start(2000, 2400);
        using var app = AppProcess.Start(args: ["--window", $"{width}x{height}", "--lang", language], environment: screen.Environment);
        var tag = $"{width}x{height}-{language}";
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitFor("adBanner");

        var icons = new List<RgbImage>();
        var mirror = app.WaitFor("switchViewButton", interactable: true);
        var iconArea = new PixelRect((int)mirror.X, (int)mirror.Y, (int)mirror.W, (int)mirror.H);
        foreach (var direction in new[] { "Left", "Top", "Right", "Bottom" })
        {
            if (direction != "Left")
            {
                Thread.Sleep(600); // the mirror button's throttle
                var logged = app.Log.Count(l => l.Message == $"Mode {direction}");
                app.Send("key M");
                app.WaitUntil(() => app.Log.Count(l => l.Message == $"Mode {direction}") > logged, what: $"mirror direction {direction}");
                // past the axis hint, so the icon is compared alone
                Thread.Sleep(1000);
            }
            var shot = Screen(app, $"{tag}-camera-{direction}", width, height);
            icons.Add(shot.Crop(iconArea));
        }
        for (var a = 0; a < icons.Count; a++)
            for (var b = a + 1; b < icons.Count; b++)
            {
                var difference = icons[a].MeanAbsoluteDifference(icons[b], icons[a].Bounds);
                Assert.True(difference > 8, $"the mirror button looks the same in directions {a} and {b} (mean difference {difference:F1})");
            }
        Thread.Sleep(600);
        app.Send("key M"); // back to the left half

        app.Send(Tap(app.WaitFor("settingButton", interactable: true)));
        app.WaitFor("closeButton", interactable: true, under: "settingDialog");
        Screen(app, $"{tag}-settings", width, height);
        app.Send("key Escape");
        app.WaitForIdle("CameraScreenPresenter");

        // The run's first shot brings the interstitial; the third, the review card.
        for (var shot = 1; shot <= 3; shot++)
        {
            Thread.Sleep(1100); // the shutter's throttle
            app.Send("key Space");
            app.WaitForIdle("ConfirmScreenPresenter");
            if (shot == 1)
            {
                var close = app.WaitFor("interstitialClose");
                Screen(app, $"{tag}-interstitial", width, height);
                app.Send(Tap(close));
                app.WaitForGone("interstitialClose");
                Screen(app, $"{tag}-confirm", width, height);

                app.Send(Tap(app.WaitFor("shareButton", interactable: true)));
                var shareClose = app.WaitFor("shareClose");
                Screen(app, $"{tag}-share", width, height);
                app.Send(Tap(shareClose));
                app.WaitForGone("shareClose");

                Thread.Sleep(1100);
                app.Send(Tap(app.WaitFor("saveButton", interactable: true)));
                app.WaitFor("okButton", interactable: true, under: "confirmDialog");
                Screen(app, $"{tag}-saved", width, height);
                app.Send("key Enter");
                app.WaitForIdle("ConfirmScreenPresenter");
            }
            if (shot == 3)
            {
                var dismiss = app.WaitFor("reviewDismiss");
                Screen(app, $"{tag}-review", width, height);
                app.Send(Tap(dismiss));
                app.WaitForGone("reviewDismiss");
            }
            Thread.Sleep(1100);
            app.Send("key Escape");
            app.WaitForIdle("CameraScreenPresenter");
        }
        Assert.Equal(0, app.Quit());
    }

    /// <summary>A screenshot of the window as it is, checked for controls that leave it.</summary>
    private static RgbImage Screen(AppProcess app, string name, int width, int height)
    {
        var image = app.Screenshot(name);
        Assert.Equal((width, height), (image.Width, image.Height));
        foreach (var c in app.Controls().Where(c => c.Visible && c.Type != "RawImage" && c.W > 0 && c.H > 0))
        {
            const double SLACK = 1;
            Assert.True(c.X >= -SLACK && c.Y >= -SLACK && c.X + c.W <= width + SLACK && c.Y + c.H <= height + SLACK,
                $"{name}: {c.Path} ({c.X:F0},{c.Y:F0} {c.W:F0}x{c.H:F0}) leaves the {width}x{height} window");
        }
        return image;
    }

    private static string Tap(UiControl c) => string.Create(CultureInfo.InvariantCulture, $"tap {c.Center.X} {c.Center.Y}");

    private static double BlackShare(RgbImage image)
    {
        long black = 0;
        for (var i = 0; i < image.Rgb.Length; i += 3)
            if (image.Rgb[i] < NEAR_BLACK && image.Rgb[i + 1] < NEAR_BLACK && image.Rgb[i + 2] < NEAR_BLACK) black++;
        return (double)black / (image.Width * image.Height);
    }
}

// One class (and so one test collection) per window size: the tours take long and run side by side.

[LongRunning(50)]
public class PhoneWindowTourTests
{
    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void EveryScreenFitsThe540x960Window(string language) => WindowShapeTests.EveryScreenFitsTheWindow(540, 960, language);
}

[LongRunning(50)]
public class LandscapeWindowTourTests
{
    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void EveryScreenFitsThe1280x720Window(string language) => WindowShapeTests.EveryScreenFitsTheWindow(1280, 720, language);
}

[LongRunning(50)]
public class FullHdWindowTourTests
{
    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void EveryScreenFitsThe1920x1080Window(string language) => WindowShapeTests.EveryScreenFitsTheWindow(1920, 1080, language);
}

[LongRunning(50)]
public class TallPhoneWindowTourTests
{
    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void EveryScreenFitsThe1080x2340Window(string language) => WindowShapeTests.EveryScreenFitsTheWindow(1080, 2340, language);
}
