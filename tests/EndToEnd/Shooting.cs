namespace Quorbel.Tests.EndToEnd;

/// <summary>A shot as the user takes it, the frame seen just before the press, and where the preview's picture lay in it.</summary>
internal sealed record Shot(RgbImage Before, PixelRect AboveBar, UiControl Shutter, UiControl Preview);

/// <summary>The steps the scenario tests share: the shutter, the confirm screen, the photo checks.</summary>
internal static class Shooting
{
    /// <summary>
    /// The mean channel difference a saved photo, drawn into the preview's place as the GPU drew the preview,
    /// may have from the frame seen just before the press, over the picture above the bottom bar. A still
    /// picture (an emulated webcam's) gives 0.5 to 0.9: JPEG at quality 92 with 4:2:0 chroma and the two
    /// scalings. The virtual camera's gives 3.5 to 6.6 here: its frames differ by the motion in the time
    /// between them (0.2 s and more on a loaded machine): the ball, the eyes, the mouth, the pinwheel, the
    /// second hand and the tenths of the clock. Another mirror direction gives 40 or more.
    /// </summary>
    public const double PHOTO_TOLERANCE = 8;

    /// <summary>The bound for a 32 × 32 block: a block that exceeds it changed more than the JPEG explains.</summary>
    public const double PHOTO_BLOCK_TOLERANCE = 60;

    /// <summary>
    /// The share of the picture's blocks that may exceed <see cref="PHOTO_BLOCK_TOLERANCE"/>: those where a
    /// moving part of the camera's scene passed in the time between the two frames (the ball's edges, the
    /// face, the pinwheel). Counted over the picture alone, the window's bands left out, it reached 3.9 % in
    /// a 1080 × 1920 window on a loaded machine. A lost or misplaced shape, a band or a wrong half changes
    /// many more (a wrong half about half of them).
    /// </summary>
    public const double PHOTO_MOVED_BLOCK_SHARE = 0.08;

    /// <summary>The virtual camera's picture size: the size of its photos in any window.</summary>
    public const int VIRTUAL_CAMERA_WIDTH = 1280, VIRTUAL_CAMERA_HEIGHT = 720;

    /// <summary>From the idle camera screen: a screenshot, then a real click on the shutter, then the confirm screen.</summary>
    public static Shot Take(AppProcess app, string name)
    {
        app.WaitForIdle("CameraScreenPresenter");
        var bar = app.WaitFor("bottomView");
        var shutter = app.WaitFor("shutterButton", interactable: true);
        var preview = app.WaitFor("previewImage", under: "CameraScreen");
        var before = app.Screenshot(name + "-before");
        app.ClickAt(shutter.Center.X, shutter.Center.Y);
        app.WaitForIdle("ConfirmScreenPresenter");
        return new Shot(before, new PixelRect(0, 0, before.Width, (int)bar.Y), shutter, preview);
    }

    /// <summary>
    /// Closes what covers the confirm screen after a shot: the interstitial (with ads on, the run's first
    /// shot) and the review card (the installation's third shot, a moment after the screen is entered).
    /// </summary>
    public static void ClearOverlays(AppProcess app, bool interstitial)
    {
        var state = app.State();
        if (interstitial)
        {
            app.Click("interstitialClose");
            app.WaitForGone("interstitialClose");
        }
        if (state.Shots == 3)
        {
            app.Click("reviewDismiss");
            app.WaitForGone("reviewDismiss");
        }
    }

    /// <summary>Cancel back to the camera screen, waiting out the shutter's one-second throttle for the next shot.</summary>
    public static void Cancel(AppProcess app)
    {
        app.Click("cancelButton");
        app.WaitForIdle("CameraScreenPresenter");
        Thread.Sleep(1000);
    }

    /// <summary>
    /// The photo decodes (djpeg), has the camera's picture size (identify) whatever the window's, and, drawn
    /// into the preview's place as the GPU drew the preview (bilinear, no mipmaps), shows the frame seen
    /// before the press over the picture above the bar, clear of its blended edge.
    /// </summary>
    /// <returns>The figures, for the test's output.</returns>
    public static string AssertPhotoShows(string photo, Shot shot, int width = VIRTUAL_CAMERA_WIDTH, int height = VIRTUAL_CAMERA_HEIGHT)
    {
        Assert.Equal(("JPEG", width, height), RgbImage.Identify(photo));
        var decoded = RgbImage.FromJpeg(photo);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        var before = shot.Before;
        var placed = Placed(shot.Preview);
        var seen = Intersect(Inset(placed, 2), shot.AboveBar);
        Assert.True(seen.Width > 0 && seen.Height > 0, $"the preview ({placed}) is not in the window above the bar ({shot.AboveBar})");
        var shown = InWindow(photo, shot.Preview, before.Width, before.Height);
        var mean = shown.MeanAbsoluteDifference(before, seen);
        var block = shown.WorstBlockDifference(before, seen);
        var moved = shown.ShareOfBlocksOver(before, seen, PHOTO_BLOCK_TOLERANCE);
        Assert.True(mean < PHOTO_TOLERANCE && moved <= PHOTO_MOVED_BLOCK_SHARE,
            $"{Path.GetFileName(photo)} drawn into the preview differs from the frame before the shot: mean {mean:F2} (bound {PHOTO_TOLERANCE}), " +
            $"{moved:P1} of the 32x32 blocks over {PHOTO_BLOCK_TOLERANCE} (bound {PHOTO_MOVED_BLOCK_SHARE:P0}), worst block {block:F1}");
        var result = $"photo ({width}x{height}) drawn into the preview against the frame before the shot: mean difference {mean:F2}, worst 32x32 block {block:F1}, {moved:P1} of the blocks over {PHOTO_BLOCK_TOLERANCE}";
        // Where the white shutter button lay over the picture, the photo shows the picture.
        var s = shot.Shutter;
        var button = Intersect(new PixelRect((int)(s.X + s.W / 4), (int)(s.Y + s.H / 4), (int)(s.W / 2), (int)(s.H / 2)), Inset(placed, 2));
        if (button.Width < 4 || button.Height < 4) return result + "; the shutter lies outside the picture";
        var barGone = shown.MeanAbsoluteDifference(before, button);
        Assert.True(barGone > 30, $"the photo shows the shutter button (mean difference {barGone:F1} from the frame before, where it was)");
        return result + $"; at the shutter button {barGone:F0}";
    }

    /// <summary>
    /// The photo as the window showed its picture: scaled into the preview's place on the window's black,
    /// so it can be compared pixel for pixel with a screenshot of that window.
    /// </summary>
    public static RgbImage InWindow(string photo, UiControl preview, int width, int height) =>
        RgbImage.FromFilePlaced(photo, width, height, preview.X, preview.Y, preview.W, preview.H);

    private static PixelRect Placed(UiControl p) => new((int)Math.Round(p.X), (int)Math.Round(p.Y), (int)Math.Round(p.W), (int)Math.Round(p.H));

    private static PixelRect Inset(PixelRect r, int by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var left = Math.Max(a.X, b.X);
        var top = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>The confirm screen as drawn, with its preview control's rectangle.</summary>
    public static (RgbImage Screen, UiControl Preview) ConfirmPreview(AppProcess app, string name)
    {
        var preview = app.WaitFor("previewImage", under: "ConfirmScreen");
        // The shot's white flash fades over the window for 250 ms after the capture; ten frames at the
        // app's 30 fps outlast it however slow the machine is.
        app.Send("wait-frames 10");
        return (app.Screenshot(name + "-confirm"), preview);
    }

    /// <summary>
    /// The confirm screen showed the photo, scaled into its preview control: compared inside the control,
    /// clear of its blended edge. The bound allows for two different scalers (the GPU's bilinear filter,
    /// ImageMagick's) on the sharp edges of the pixel font; a wrong or missing picture gives 20 or more.
    /// </summary>
    public static string AssertPreviewShows((RgbImage Screen, UiControl Preview) confirm, string photo)
    {
        var (screen, c) = confirm;
        var (x, y, w, h) = ((int)Math.Round(c.X), (int)Math.Round(c.Y), (int)Math.Round(c.W), (int)Math.Round(c.H));
        var inner = new PixelRect(2, 2, w - 4, h - 4);
        var shown = screen.Crop(new PixelRect(x, y, w, h)).Crop(inner);
        var scaled = RgbImage.FromFileResized(photo, w, h).Crop(inner);
        var mean = shown.MeanAbsoluteDifference(scaled, shown.Bounds);
        Assert.True(mean < 6, $"the confirm screen's preview differs from the saved photo: mean {mean:F2}");
        return $"confirm preview against the scaled photo: mean difference {mean:F2}";
    }
}
