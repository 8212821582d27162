/*
 * Drives a running app through whole shots and checks the result on disk, on screen and in the
 * log. Shooting.Take goes from the idle camera screen to the confirm screen, Save or nothing
 * follows, and Shooting.Cancel returns to the camera and waits until the shutter answers again;
 * the keyboard test does the same with Space and Escape. Each test starts its own process, and the
 * shot count, interstitial requests and saved photos build up within it, so the order of steps
 * matters. Each ends by checking that the log holds nothing unexpected.
 */
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>A shot from the shutter to the pictures folder and back, with real clicks and keys.</summary>
[LongRunning(25)]
public class ShotTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("en_US.UTF-8")]
    [InlineData("ja_JP.UTF-8")]
    public void ShutterThenSaveWritesTheShotAndSaysSoInTheSystemLanguage(string lang)
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"], language: lang);

        var shot = Shooting.Take(app, "shot");
        // Captured before Save is clicked, because the result dialog then comes up over the
        // confirm screen; the picture is compared with the saved file further down.
        var preview = Shooting.ConfirmPreview(app, "shot");
        // written ahead while the shot is looked at, but in the app's state folder: the album has nothing of it
        var staging = Path.Combine(app.Home.State, "staging");
        app.WaitUntil(() => Directory.Exists(staging) && Directory.GetFiles(staging).Length == 1, what: "the shot staged ahead of Save");
        Assert.Empty(app.Home.FilesInPhotoFolder());

        app.Click("saveButton");
        app.WaitUntil(() => app.State().Dialogs.Contains("ConfirmDialog"), what: "the result dialog");
        Assert.Equal(AppTexts.For("保存", lang), app.WaitFor("titleText").Text);
        Assert.Equal(AppTexts.For("保存しました", lang), app.WaitFor("messageText").Text);

        // FilesInPhotoFolder also lists files that are not finished photos, such as .partial ones,
        // so a single entry here also rules out a leftover beside the photo.
        var photo = Assert.Single(app.Home.FilesInPhotoFolder());
        Assert.Matches(@"/Quorbel_\d{8}_\d{6}_\d{3}\.jpg$", photo);
        // The staged file is gone once the save is reported, so the shot does not stay on disk
        // twice.
        Assert.Empty(Directory.GetFiles(staging));
        output.WriteLine(Shooting.AssertPhotoShows(photo, shot));
        output.WriteLine(Shooting.AssertPreviewShows(preview, photo));

        // Save again for the same shot: saved, it says again, and there is still one photo
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Thread.Sleep(1100);
        app.Click("saveButton");
        app.WaitUntil(() => app.State().Dialogs.Contains("ConfirmDialog"), what: "the second result dialog");
        Assert.Equal(AppTexts.For("保存しました", lang), app.WaitFor("messageText").Text);
        // Comparing the path, and not just the count, also catches a second save that replaces the
        // photo under a new name.
        Assert.Equal([photo], app.Home.FilesInPhotoFolder());
        app.WaitForLog("The shot is saved already; it is not written again.");

        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);
        Assert.Equal(["CameraScreenPresenter"], app.State().Screens);
        Assert.True(app.IsShown("shutterButton"), "the bottom bar is back on the camera screen");
        Assert.Single(app.Home.Photos());
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    [SkippableTheory]
    [InlineData("webcam")]
    [InlineData("virtual")]
    public void TheSavedPhotosExifGivesTheShotsTimeTheProgramTheWebcamAndTheSizeAsExiftoolReadsIt(string camera)
    {
        Needs.DisplayInputAndPictures("exiftool");
        // Stays null for the virtual camera, which makes the calls below fall through to a plain
        // AppProcess.Start. Declared before the app, it is disposed after it, so the emulated
        // device outlives the process that reads it.
        using var webcams = camera == "webcam" ? EmulatedWebcams.Create() : null;
        webcams?.Add(0, "Emulated Cam", [new(FrameKind.Yuyv, 1280, 720)]);
        using var app = webcams?.Start(["--ads", "off"]) ?? AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        if (webcams is not null) app.WaitForLog("Camera \"Emulated Cam\" opens in");

        // Take returns only once the confirm screen is idle, so the moment of capture lies between
        // these two clock readings.
        var before = DateTime.Now;
        Shooting.Take(app, "exif");
        var after = DateTime.Now;
        app.Click("saveButton");
        Assert.Equal(AppTexts.English("保存しました"), app.WaitFor("messageText").Text);
        var photo = Assert.Single(app.Home.Photos());

        var fields = Exiftool.Read(photo);
        output.WriteLine(string.Join(Environment.NewLine, fields.Where(f => f.Key.Split(':')[0] is "IFD0" or "ExifIFD").Select(f => $"{f.Key} = {f.Value}")));
        Assert.Equal("OK", Exiftool.Validate(photo));
        var taken = DateTime.ParseExact(fields["ExifIFD:DateTimeOriginal"].GetString()!, "yyyy:MM:dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // The EXIF time has whole seconds, so it can lie before the first reading: a shot at
        // 10:00:05.8, begun at 10:00:05.6, may read 10:00:05. The second of slack, here down to
        // 10:00:04.6, allows for that.
        Assert.InRange(taken, before.AddSeconds(-1), after.AddSeconds(1));
        var offset = TimeZoneInfo.Local.GetUtcOffset(taken);
        // A TimeSpan's custom format drops the sign, so it is put in front by hand: minus three
        // and a half hours gives "-03:30", and zero gives "+00:00".
        Assert.Equal((offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm"), fields["ExifIFD:OffsetTimeOriginal"].GetString());
        Assert.Matches(@"^Quorbel \d+\.\d+", fields["IFD0:Software"].GetString());
        Assert.Equal(1, fields["IFD0:Orientation"].GetInt32());
        var (width, height) = (fields["File:ImageWidth"].GetInt32(), fields["File:ImageHeight"].GetInt32());
        // The size is stated in the JPEG itself and again in the EXIF fields; the two must agree,
        // and ImageMagick's reading must match them as well.
        Assert.Equal((width, height), (fields["ExifIFD:ExifImageWidth"].GetInt32(), fields["ExifIFD:ExifImageHeight"].GetInt32()));
        Assert.Equal(("JPEG", width, height), RgbImage.Identify(photo));
        // both cameras' pictures are 1280 × 720: the photo has their size, not the 540 × 960 window's
        Assert.Equal((1280, 720), (width, height));
        if (camera == "webcam") Assert.Equal("Emulated Cam", fields["IFD0:Model"].GetString());
        else Assert.False(fields.ContainsKey("IFD0:Model"), "the virtual camera has no model to state");
        // the emulated device is no USB device: no maker, as for the virtual camera
        Assert.False(fields.ContainsKey("IFD0:Make"), "a maker was stated");
        Assert.DoesNotContain(fields.Keys, k => k.StartsWith("GPS", StringComparison.Ordinal));
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    [SkippableFact]
    public void WithAdsTheInterstitialIsClosedBeforeSavingAndTheThirdShotAsksForAReviewInstead()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "on"]);
        app.WaitForIdle("CameraScreenPresenter");
        // the stand-in has its first interstitial 0.8 s after the start
        Thread.Sleep(1500);

        // First shot: the interstitial covers the confirm screen and takes the input until it is closed.
        var shot = Shooting.Take(app, "shot-1");
        app.WaitFor("interstitialClose");
        // The button is still found under the interstitial; what changes is that it no longer
        // takes input.
        Assert.False(app.Find("saveButton", under: "ConfirmScreen")!.Interactable, "the confirm screen takes input under the interstitial");
        app.Click("interstitialClose");
        app.WaitForGone("interstitialClose");
        app.Click("saveButton");
        Assert.Equal(AppTexts.English("保存しました"), app.WaitFor("messageText").Text);
        output.WriteLine(Shooting.AssertPhotoShows(Assert.Single(app.Home.Photos()), shot));
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);

        // The app asks for one interstitial a run: later entries ask the SDK again, hear that none is
        // loaded, and show none.
        int InterstitialAsks() => app.Log.Count(l => l.Message is "interstitial Loaded" or ExpectedLog.INTERSTITIAL_NOT_LOADED);
        Assert.Equal(1, InterstitialAsks());
        Shooting.Take(app, "shot-2");
        // The answer has to be in the log before the next line looks for overlays; checked
        // earlier, their absence would prove nothing.
        app.WaitUntil(() => InterstitialAsks() == 2, what: "the second shot's interstitial request");
        Assert.False(app.IsShown("interstitialClose") || app.IsShown("reviewDismiss"), "the second shot showed an interstitial or the review card");
        Shooting.Cancel(app);

        // Third shot of the installation: the review card, and no interstitial asked for.
        Shooting.Take(app, "shot-3");
        Assert.Equal(3, app.State().Shots);
        app.WaitFor("reviewDismiss");
        var controls = app.Controls();
        for (var star = 1; star <= 5; star++)
            Assert.Contains(controls, c => c.Name == $"reviewStar{star}" && c.Visible);
        Assert.False(app.IsShown("interstitialClose"), "an interstitial came with the review card");
        // Still 2, read after the review card has appeared, so the third shot had time to make a
        // request if it was going to.
        Assert.Equal(2, InterstitialAsks());
        Assert.False(app.Find("cancelButton", under: "ConfirmScreen")!.Interactable, "the confirm screen takes input under the review card");
        app.Click("reviewDismiss");
        app.WaitForGone("reviewDismiss");
        Shooting.Cancel(app);

        // Fourth: an interstitial is asked for again, and the card does not come back.
        Shooting.Take(app, "shot-4");
        app.WaitUntil(() => InterstitialAsks() == 3, what: "the fourth shot's interstitial request");
        Assert.False(app.IsShown("reviewDismiss"), "the review card came a second time");
        Shooting.Cancel(app);
        // Only the first shot was saved; the three cancelled ones must leave no photo.
        Assert.Single(app.Home.Photos());
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    [SkippableFact]
    public void SpaceTakesAShotAndEscapeCancelsIt()
    {
        Needs.Display("xdotool");
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        // The second round shows that Escape leads back to a camera screen that can shoot again.
        for (var round = 1; round <= 2; round++)
        {
            app.PressKey("space");
            // The count rises with the shot and not with a save: it reads 1, then 2, though both
            // shots are cancelled.
            Assert.Equal(round, app.WaitForIdle("ConfirmScreenPresenter").Shots);
            app.PressKey("Escape");
            app.WaitForIdle("CameraScreenPresenter");
            Assert.True(app.IsShown("shutterButton"), "the bottom bar is back after Escape");
            // the shutter drops a second press within one second
            Thread.Sleep(1100);
        }
        Assert.Empty(app.Home.Photos());
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }
}
