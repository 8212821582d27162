/*
 * Drives the running app with real pointer and key input and judges it by its controls, state,
 * log, saved files and screenshots. Each test starts the app with ads off, waits for a screen, a
 * control or a log line before acting on it, and ends by checking that the log holds nothing
 * unexpected. Pictures are compared with a frame taken before the shot, so the checks measure a
 * difference instead of a fixed image. Tests that need a prepared album, preferences or program
 * folder set up a TestHome before the start, and a home kept over two runs shows what the app
 * remembers.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The self-timer, the flash after a shot and the last shot in the bar, through real clicks and keys; and
/// the share sheet and the review card as a Japanese user sees them.
/// </summary>
[LongRunning(45)]
public class PhotoBoothTests(ITestOutputHelper output)
{
    /// <summary>
    /// One ASCII letter is enough to count as English. Digits, punctuation and Japanese text do not
    /// match.
    /// </summary>
    private static readonly Regex latin = new("[A-Za-z]");

    /// <summary>From the camera screen, the timer button pressed until its label reads <paramref name="label"/>.</summary>
    private static void SetTimer(AppProcess app, string label)
    {
        // No press is made when the label is already right, and three at most otherwise. The label
        // is read anew on each round, and the assertion after the loop catches one that was never
        // reached.
        for (var i = 0; i < 3 && app.WaitFor("timerButton").Text != label; i++)
        {
            // Read before the press, so that the wait below has something to compare with.
            var before = app.WaitFor("timerButton").Text;
            app.PressKey("t");
            app.WaitUntil(() => app.Find("timerButton")?.Text != before, what: "the timer button's label to change");
            // the button drops presses within 300 ms of the last one
            Thread.Sleep(400);
        }
        Assert.Equal(label, app.WaitFor("timerButton").Text);
    }

    /// <summary>The mean difference from <paramref name="before"/> inside the countdown's rectangle.</summary>
    private static double AtCountdown(RgbImage image, RgbImage before, UiControl countdown) =>
        image.MeanAbsoluteDifference(before, new PixelRect((int)countdown.X, (int)countdown.Y, (int)countdown.W, (int)countdown.H));

    [SkippableFact]
    public void TheTimerCountsThreeSecondsOverThePreviewThenShootsWithoutTheCountInThePhoto()
    {
        // The test uses two clocks: its own stopwatch decides when to take the screenshots, and
        // the times in the app's log decide whether the count was three seconds long.
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        SetTimer(app, "3");
        Thread.Sleep(1100); // the shutter's own throttle plays no part, but the key's press should be over
        var shutter = app.WaitFor("shutterButton", interactable: true);
        var bar = app.WaitFor("bottomView");
        // Where the preview lies in the window, noted now because the saved photo is placed there
        // later for the comparison.
        var preview = app.WaitFor("previewImage", under: "CameraScreen");
        // The reference for all the differences below, so it has to be taken before the count
        // starts.
        var before = app.Screenshot("before");

        // Started before the click, so the pauses below are counted from the press. If the log
        // line took 120 ms to come, the next pause is 380 ms; if it took more than 500, Max makes
        // it zero, as Sleep rejects a negative time.
        var clock = Stopwatch.StartNew();
        app.ClickAt(shutter.Center.X, shutter.Center.Y);
        var started = app.WaitForLog("Self-timer started: 3 s");
        Thread.Sleep(Math.Max(0, 500 - (int)clock.ElapsedMilliseconds));
        var countdown = app.WaitFor("countdown");
        var atHalf = app.Screenshot("countdown-0.5s");
        // Read after the screenshot, so it may be a little later than the picture. It is null if
        // the count has gone by then, which the NotNull checks below report.
        var textAtHalf = app.Find("countdown")?.Text;
        Thread.Sleep(Math.Max(0, 1500 - (int)clock.ElapsedMilliseconds));
        var atOneAndHalf = app.Screenshot("countdown-1.5s");
        var textAtOneAndHalf = app.Find("countdown")?.Text;
        // still the camera screen, the bar shown, no shot yet
        Assert.Equal(["CameraScreenPresenter"], app.State().Screens);
        Assert.True(app.IsShown("shutterButton"));

        app.WaitForIdle("ConfirmScreenPresenter");
        var moved = app.WaitForLog("[Lumivex.UI.CameraScreenPresenter]OnBeforeMoveOut");
        // From the log line of the start to the one written as the camera screen is left, with
        // half a second allowed either way around the 3 s.
        var delay = (moved.Time - started.Time).TotalSeconds;
        output.WriteLine($"count shown at ~0.5 s: {textAtHalf}, at ~1.5 s: {textAtOneAndHalf}; confirm screen {delay:F2} s after the press");
        // the app's own timestamps: the load on the machine delays the test's screenshots, not the count
        Assert.InRange(delay, 2.5, 3.5);
        Assert.NotNull(textAtHalf);
        Assert.NotNull(textAtOneAndHalf);
        // Each moment allows two digits, as a slow machine may read the label late: at 0.5 s the
        // count stands at 3 but can already be 2. The two readings must still differ, which shows
        // that the count moves.
        Assert.Contains(textAtHalf, new[] { "3", "2" });
        Assert.Contains(textAtOneAndHalf, new[] { "2", "1" });
        Assert.NotEqual(textAtHalf, textAtOneAndHalf);

        app.Click("saveButton");
        app.WaitUntil(() => app.State().Dialogs.Contains("ConfirmDialog"), what: "the result dialog");
        // the photo is the camera's picture at its own size: compared where the window showed it
        var photo = Shooting.InWindow(Assert.Single(app.Home.Photos()), preview, before.Width, before.Height);
        // The count darkens its disc and draws a large white digit: far from the frame before the press.
        // The photo shows the picture there, and no white flash anywhere.
        var countShown = AtCountdown(atHalf, before, countdown);
        var inPhoto = AtCountdown(photo, before, countdown);
        // Everything above the bottom bar. The bar belongs to the window and is not part of the
        // photo, so it would add a difference of its own.
        var above = new PixelRect(0, 0, before.Width, (int)bar.Y);
        var wholePhoto = photo.MeanAbsoluteDifference(before, above);
        output.WriteLine($"at the countdown: screenshot {countShown:F1}, photo {inPhoto:F1} from the frame before; whole photo {wholePhoto:F1}");
        // Proves the measure itself: the count must stand out by more than 25 on screen before a
        // photo below 12 can mean that it is absent there.
        Assert.True(countShown > 25, $"the countdown screenshot hardly differs at the count ({countShown:F1}): the check would see nothing");
        Assert.True(inPhoto < 12, $"the photo shows the count ({inPhoto:F1})");
        Assert.True(wholePhoto < 12, $"the photo differs from the frame before the press ({wholePhoto:F1}): a flash or the count in it");
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    [SkippableFact]
    public void EscapeCancelsTheCountAndTheSettingSurvivesARestart()
    {
        Needs.DisplayInputAndPictures();
        // Owned by the test, not by an app, so the preferences written by the first run are still
        // there for the second.
        using var home = new TestHome();
        using (var app = AppProcess.Start(args: ["--ads", "off"], home: home))
        {
            app.WaitForIdle("CameraScreenPresenter");
            SetTimer(app, "10");
            // The first app has to end before the preferences file is read and the second run
            // starts on the same home.
            Assert.Equal(0, app.Quit());
            ExpectedLog.AssertOnlyExpected(app);
        }
        Assert.Contains("\"self_timer\": 10", File.ReadAllText(home.PreferencesFile));

        using var again = AppProcess.Start(args: ["--ads", "off"], home: home);
        again.WaitForIdle("CameraScreenPresenter");
        // Read before any press of the timer key, so the 10 can only come from the saved setting.
        Assert.Equal("10", again.WaitFor("timerButton").Text);
        // Back to the short count, so that the waits below can outlast it.
        SetTimer(again, "3");
        Thread.Sleep(1100);
        var shutter = again.WaitFor("shutterButton", interactable: true);
        again.ClickAt(shutter.Center.X, shutter.Center.Y);
        again.WaitFor("countdown");
        Thread.Sleep(800);
        again.PressKey("Escape");
        again.WaitForLog("Self-timer cancelled");
        again.WaitForGone("countdown");
        // past the count's end: no shot, the camera screen with its bar as it was
        Thread.Sleep(3500);
        Assert.Equal(["CameraScreenPresenter"], again.State().Screens);
        Assert.Equal(0, again.State().Shots);
        Assert.True(again.IsShown("shutterButton"));

        // a second press of the shutter cancels as well
        Thread.Sleep(1100);
        again.ClickAt(shutter.Center.X, shutter.Center.Y);
        again.WaitFor("countdown");
        // Still well inside the three seconds, so the second press meets a running count.
        Thread.Sleep(1100);
        again.ClickAt(shutter.Center.X, shutter.Center.Y);
        again.WaitForGone("countdown");
        // With the 1.1 s before the second press this goes past the end of the count, so a shot
        // not really cancelled would be seen.
        Thread.Sleep(3000);
        Assert.Equal(0, again.State().Shots);
        Assert.Empty(again.Home.Photos());
        ExpectedLog.AssertOnlyExpected(again);
    }

    [SkippableFact]
    public void AWhiteFlashFollowsTheCaptureAndTheThumbnailOpensTheSavedPhotoInTheViewer()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        var thumbnail = app.WaitFor("thumbnailButton");
        // The album is empty in a new home. This is the state that the wait after saving must see
        // change.
        Assert.False(thumbnail.Interactable, "the thumbnail takes clicks with no photo in the album");
        var shutter = app.WaitFor("shutterButton", interactable: true);
        var preview = app.WaitFor("previewImage", under: "CameraScreen");
        var before = app.Screenshot("before");
        app.ClickAt(shutter.Center.X, shutter.Center.Y);
        // The next drawn frame: the capture's own or the one after, a few tens of milliseconds into the flash.
        var flash = app.Screenshot("flash");
        // Ends 20 pixels above the shutter button, so the controls at the bottom stay out of the
        // means: a button at y 600 gives a height of 580.
        var above = new PixelRect(0, 0, before.Width, (int)shutter.Y - 20);
        var (fr, fg, fb) = flash.Mean(above);
        var (br, bg, bb) = before.Mean(above);
        // The mean rise per colour channel: from 90, 100, 110 to 130, 140, 150 it is (420 - 300) /
        // 3 = 40, which passes the bound of 20.
        var brighter = (fr + fg + fb - br - bg - bb) / 3;
        output.WriteLine($"the frame after the press is {brighter:F1} brighter than the frame before");
        Assert.True(brighter > 20, $"no flash: the frame after the press is only {brighter:F1} brighter");

        app.WaitForIdle("ConfirmScreenPresenter");
        app.Click("saveButton");
        app.WaitUntil(() => app.State().Dialogs.Contains("ConfirmDialog"), what: "the result dialog");
        var saved = Assert.Single(app.Home.Photos());
        var photo = Shooting.InWindow(saved, preview, before.Width, before.Height);
        var (pr, pg, pb) = photo.Mean(above);
        output.WriteLine($"the photo is {(pr + pg + pb - br - bg - bb) / 3:F1} brighter than the frame before");
        // Taken in both directions, so a photo that is much darker than the preview fails as well.
        // The bound of 8 lies well under the 20 that the flash must exceed on screen.
        Assert.True(Math.Abs(pr + pg + pb - br - bg - bb) / 3 < 8, "the photo holds the flash");

        app.Click("okButton");
        Shooting.Cancel(app);
        app.WaitUntil(() => app.Find("thumbnailButton")?.Interactable == true, what: "the thumbnail of the saved photo");
        var launchesBefore = File.Exists(app.Home.Launches) ? File.ReadAllLines(app.Home.Launches).Length : 0;
        app.Click("thumbnailButton");
        app.WaitUntil(() => File.Exists(app.Home.Launches) && File.ReadAllLines(app.Home.Launches).Length > launchesBefore, what: "the viewer to be started");
        // The full command is compared, so the viewer must get the very file that was saved, not
        // just any photo.
        Assert.Equal($"xdg-open {saved}", File.ReadAllLines(app.Home.Launches)[launchesBefore]);
        Thread.Sleep(600);
        app.PressKey("o");
        app.WaitUntil(() => File.ReadAllLines(app.Home.Launches).Length > launchesBefore + 1, what: "the viewer to be started by O");
        Assert.Equal($"xdg-open {saved}", File.ReadAllLines(app.Home.Launches)[launchesBefore + 1]);
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    [SkippableFact]
    public void AtStartTheThumbnailShowsTheNewestPhotoAlreadyInTheAlbum()
    {
        Needs.DisplayInputAndPictures("convert");
        using var home = new TestHome();
        // The album must be filled before the app starts, as the test is about what it finds
        // there.
        Directory.CreateDirectory(home.PhotoFolder);
        // The two names differ only in their day, and the newer one is also written last, so name
        // and file time agree on which is the newest.
        var older = Path.Combine(home.PhotoFolder, "Quorbel_20260101_100000_000.jpg");
        var newest = Path.Combine(home.PhotoFolder, "Quorbel_20260102_100000_000.jpg");
        Tools.Run("convert", "-size", "64x64", "xc:red", older).EnsureSuccess();
        Tools.Run("convert", "-size", "64x64", "xc:#0000ff", newest).EnsureSuccess();
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitUntil(() => app.Find("thumbnailButton")?.Interactable == true, what: "the thumbnail");
        var picture = app.WaitFor("picture", under: "thumbnailButton");
        var shown = app.Screenshot("thumbnail");
        // Four pixels are left off on each side, so the edge of the thumbnail does not tint the
        // mean: a picture 60 wide is measured over 52.
        var (r, g, b) = shown.Mean(new PixelRect((int)picture.X + 4, (int)picture.Y + 4, (int)picture.W - 8, (int)picture.H - 8));
        output.WriteLine($"thumbnail's mean colour {r:F0},{g:F0},{b:F0}");
        // Both bounds are needed: high blue alone would also let a white thumbnail through, and
        // the low red also rules out the older photo.
        Assert.True(b > 180 && r < 80, "the thumbnail does not show the newest photo (blue)");
        ExpectedLog.AssertOnlyExpected(app);
    }

    [SkippableFact]
    public void InJapaneseTheShareSheetAndTheReviewCardShowNoEnglish()
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        // two shots taken before: this one is the third, the one that asks for a review
        Directory.CreateDirectory(home.Config);
        File.WriteAllText(home.PreferencesFile, "{ \"number_of_shot\": 2 }");
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, language: "ja_JP.UTF-8");
        Shooting.Take(app, "shot");
        app.WaitFor("reviewDismiss");
        app.Screenshot("review-card-ja");
        var card = app.Controls().Where(c => c.Path.StartsWith("overlay/ReviewCardOverlay/", StringComparison.Ordinal)).ToArray();
        // The exact number keeps the next check from passing on an empty list, and makes a control
        // added to the card fail here until the test is looked at again.
        Assert.Equal(6, card.Length);
        // A control without text counts as empty and passes.
        Assert.All(card, c => Assert.DoesNotMatch(latin, c.Text ?? ""));
        Assert.Equal("今はしない", app.Find("reviewDismiss")!.Text);
        app.Click("reviewDismiss");
        app.WaitForGone("reviewDismiss");

        app.Click("shareButton");
        app.WaitFor("shareClose");
        app.Screenshot("share-sheet-ja");
        var sheet = app.Controls().Where(c => c.Path.StartsWith("overlay/ShareSheet/", StringComparison.Ordinal)).ToArray();
        // These three pin the wording of single items; the check over the whole sheet after them
        // catches English in any other control.
        Assert.Contains(sheet, c => c.Name == "shareTarget_open" && c.Text == "画像ビューアで開く");
        Assert.Contains(sheet, c => c.Name == "shareTarget_copyImage" && c.Text == "画像をコピー");
        Assert.Contains(sheet, c => c.Name == "shareClose" && c.Text == "閉じる");
        Assert.All(sheet, c => Assert.DoesNotMatch(latin, c.Text ?? ""));
        // not saved yet: nothing to show in the album's folder
        Assert.DoesNotContain(sheet, c => c.Name == "shareTarget_folder");
        app.PressKey("Escape");
        app.WaitForGone("shareClose");
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    [SkippableFact]
    public void AShareItemWithoutItsProgramIsAbsentAndOneThatFailsSaysSo()
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        // The app looks in the home's Bin first, so the clipboard tools are taken out there, and
        // the folders further down the path are filtered below.
        foreach (var tool in new[] { "xclip", "xsel", "wl-copy" }) File.Delete(Path.Combine(home.Bin, tool));
        // e-mail through a program that ends with a failure, as xdg-email does without a mail program
        File.WriteAllText(Path.Combine(home.Bin, "xdg-email"), "#!/bin/sh\nexit 3\n");
        // A newly written file is not executable, and without this bit the script could not be
        // started. The call is not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(home.Bin, "xdg-email"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // the machine's own clipboard tools would otherwise be found further down the path
        string[] clipboardTools = ["xclip", "xsel", "wl-copy"];
        // A folder with any of the three tools is left out as a whole: if /usr/bin holds xclip,
        // the app's path goes without /usr/bin. Empty entries are dropped too, as they would stand
        // for the current folder.
        var others = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Where(d => d.Length > 0 && !clipboardTools.Any(t => File.Exists(Path.Combine(d, t))));
        // The home's Bin comes first, so its failing xdg-email is found before one installed on
        // the machine.
        var path = string.Join(':', [home.Bin, .. others]);
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: new Dictionary<string, string> { ["PATH"] = path });
        Shooting.Take(app, "shot");
        app.Click("shareButton");
        app.WaitFor("shareClose");
        var names = app.Controls().Where(c => c.Path.StartsWith("overlay/ShareSheet/", StringComparison.Ordinal)).Select(c => c.Name).ToArray();
        // Compares the full list in its order, so an item for copying the image, or any other
        // extra one, fails the test.
        Assert.Equal(["shareTarget_open", "shareTarget_email", "shareClose"], names);

        app.Click("shareTarget_email");
        // The sheet stays open after the failure and shows the message in itself, which is why
        // Escape is still needed to close it.
        var message = app.WaitFor("shareMessage");
        Assert.Equal("That did not work.", message.Text);
        app.Screenshot("share-failed");
        app.PressKey("Escape");
        app.WaitForGone("shareClose");
        // The failure must not pass silently: besides the message on screen, these lines are the
        // only ones accepted in the log.
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED, "xdg-email ended with exit code 3", "The share target email did not work");
    }
}
