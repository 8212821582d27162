/*
 * Drives the app through AppHarness from the camera screen to the confirm screen and checks what
 * shooting, saving, sharing and cancelling do to the screens, dialogs, ads, stored shot count and
 * log. A test starts a harness, reaches the camera screen, takes a shot, then presses buttons and
 * steps frames until a condition holds. Log, ad and gate checks often note a count first and look
 * at what came after it, so the place where that count is taken matters. Saves into the desktop
 * album finish on a worker and are awaited in real time.
 */
using System.Numerics;
using System.Reflection;
using Lumivex;
using Lumivex.Manager;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class ConfirmScreenTests
{
    /// <summary>Wraps the pending capture's callback so the test sees the texture the capture made.</summary>
    private static List<Texture2D> RecordPendingCapture(AppHarness app)
    {
        // The callback is swapped by reflection on a private field, so renaming captureCallback
        // breaks this helper at run time, not at build time. Call it after the shutter click and
        // before the next frame step: the wrapper needs a pending callback to pass the texture on
        // to.
        var manager = app.Find<UICameraManager>("UICamera");
        var field = typeof(UICameraManager).GetField("captureCallback", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var original = (UIAction<Texture2D>)field.GetValue(manager)!;
        var seen = new List<Texture2D>();
        field.SetValue(manager, (UIAction<Texture2D>)(t =>
        {
            // Record first, then forward to the app's own callback; without the forwarding the
            // confirm screen would never get its texture and the caller's wait would not end.
            seen.Add(t);
            original(t);
        }));
        return seen;
    }

    /// <summary>
    /// Compares by reference, so a confirm screen that showed a copy of the capture would fail even
    /// if its pixels matched.
    /// </summary>
    [Fact]
    public void TheConfirmScreenGetsTheCapturedTextureItselfFittedToItsRatio()
    {
        using var app = new AppHarness(width: 1080, height: 2340);
        app.StartToCameraScreen();
        var camera = app.CameraScreen!;
        app.Find<Button>("shutterButton").Click();
        var captured = RecordPendingCapture(app);
        // Waits for input as well as the screen, because the screen can exist while the move to it
        // still blocks input.
        app.Host.StepUntil(() => app.ConfirmScreen is not null && app.InputOn, what: "confirm screen");

        var texture = Assert.Single(captured);
        var confirm = app.ConfirmScreen!;
        Assert.Same(texture, confirm.Model!.OriginalTexture);
        Assert.Same(texture, app.Find("previewArea").Find("previewImage")!.GetComponent<RawImage>()!.Texture);
        // the camera's picture at its own size (720 × 1280), drawn off screen, whatever the window
        Assert.Equal((720, 1280), (texture.Width, texture.Height));
        // (360, 640) is the centre of the 720 × 1280 picture, where the fake camera's fill colour
        // must have arrived.
        Assert.Equal(app.Host.Backend.Mirror.Fill, texture.GetPixel(360, 640));
        // 720 / 1280 is 0.5625, while the 1080 × 2340 window is about 0.46, so a ratio taken from
        // the window would fail here.
        Assert.Equal(720f / 1280f, app.ConfirmScreen!.View!.PreviewAspectFitter!.AspectRatio);
        // The camera screen stays in the stack beneath the confirm screen, which is what lets
        // Cancel go back to it.
        Assert.Equal([camera, confirm], app.MainWindow!.ScreenPresenterStacks);
        Assert.False(app.Find("bottomView").ActiveSelf);
        // The test clock does not move between the two readings around the fitting, so the timing
        // line gives zero.
        Assert.Contains("0[msec]", app.Host.Log.Messages);
    }

    /// <summary>
    /// Title, message and visibility of the result dialog in one tuple, so a test can compare all
    /// three at once. It can be read while the dialog is hidden, which the waits rely on when they
    /// poll Shown.
    /// </summary>
    private static (string Title, string Message, bool Shown) ConfirmDialog(AppHarness app)
    {
        var dialog = app.Find("confirmDialog");
        return (dialog.Find("area/frame/titleText")!.GetComponent<Text>()!.Value,
            dialog.Find("area/frame/messageText")!.GetComponent<Text>()!.Value,
            dialog.ActiveSelf);
    }

    /// <summary>
    /// The count has to survive the restart: the first harness takes shots 1 and 2, the second
    /// takes 3 and 4 from the same file. If the count began again, the third shot would show an
    /// interstitial instead of asking for a review.
    /// </summary>
    [Fact]
    public void EntriesOneTwoAndFourShowTheInterstitialAndTheThirdAsksForTheReviewAcrossARestart()
    {
        // A fresh name for each run keeps one run's stored count out of another's.
        var file = Path.Combine(Path.GetTempPath(), "quorbel-app-tests", $"prefs-{Guid.NewGuid():N}.json");
        try
        {
            // The block disposes the first app before the second one opens the same file.
            using (var first = new AppHarness(preferences: new FilePreferencesStore(file)))
            {
                first.StartToCameraScreen();
                first.Shoot();
                first.Cancel();
                first.Shoot();
                Assert.Equal(2, first.Ads.InterstitialShows);
                Assert.Equal(0, first.Review.Requests);
                // Leaves out the last recorded call and looks at the one before it: banner.show
                // has to be second to last once the second shot is taken.
                Assert.Equal("banner.show", first.Ads.Calls.SkipLast(1).Last());
            }

            using var second = new AppHarness(preferences: new FilePreferencesStore(file));
            second.StartToCameraScreen();
            second.Shoot();
            // Two shots from the first run plus this one.
            Assert.Equal(3, Preference.NumberOfShot);
            // The ad and review counters belong to the new harness and start at zero, so these
            // numbers cover the third shot alone.
            Assert.Equal(0, second.Ads.InterstitialShows);
            Assert.Equal(1, second.Review.Requests);
            second.Cancel();
            second.Shoot();
            Assert.Equal(4, Preference.NumberOfShot);
            // The fourth shot is back to an interstitial, and the review count stays at the one
            // request from the third.
            Assert.Equal(1, second.Ads.InterstitialShows);
            Assert.Equal(1, second.Review.Requests);
        }
        finally
        {
            // The second app is disposed when the try block ends, so the file is no longer in use
            // by it here.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Two rules at the ends of the range: a count at int.MaxValue stays there instead of wrapping
    /// to a negative number, and a negative count is read as 0, so -5 becomes 1 after one shot
    /// rather than -4.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    public void TheShotCountStopsAtItsLargestValueAndANegativeOneCountsFromZero(int stored, int afterOneShot)
    {
        var store = new MemoryPreferencesStore();
        // Written straight to the store before the app starts, so the value reaches the app as if
        // an earlier run had left it.
        store.SetInt("number_of_shot", stored);
        using var app = new AppHarness(preferences: store);
        app.StartToCameraScreen();
        // A negative count already reads as 0 before any shot is taken.
        Assert.Equal(Math.Max(0, stored), Preference.NumberOfShot);
        app.Shoot();
        // The fallback -1 matches no expected value, so a missing key fails the test. Store and
        // property are both checked, because the clamped value must be written as well as
        // reported.
        Assert.Equal(afterOneShot, store.GetInt("number_of_shot", -1));
        Assert.Equal(afterOneShot, Preference.NumberOfShot);
    }

    /// <summary>
    /// The title serves twice: it is the save button's label and the result dialog's title.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "保存", "保存しました")]
    [InlineData(SystemLanguage.English, "Save", "Saved")]
    public void SaveWritesAJpegAndReportsItInTheDialog(SystemLanguage language, string title, string message)
    {
        using var app = new AppHarness(language: language, desktopAlbum: true);
        app.StartToCameraScreen();
        // Set before the shot so that the capture holds this colour. Scaled to bytes it is about
        // 204 red and 51 green, and the ranges checked below leave room for JPEG loss around those
        // values.
        app.Host.Backend.Mirror.Fill = new Color(0.8f, 0.2f, 0.1f, 1f);
        app.Shoot();
        Assert.Equal(title, app.Find("saveButton").Find("label")!.GetComponent<Text>()!.Value);

        app.Click("saveButton");
        // the JPEG is encoded on a worker: wait in real time, however busy the machine is
        app.Host.StepUntilReal(() => ConfirmDialog(app).Shown, "result dialog");

        Assert.Equal((title, message, true), ConfirmDialog(app));
        var file = Assert.Single(Directory.GetFiles(app.Folders!.Pictures, "*.jpg"));
        using (var jpeg = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgba32>(file))
        {
            Assert.Equal((720, 1280), (jpeg.Width, jpeg.Height));
            var pixel = jpeg[360, 640];
            Assert.InRange(pixel.R, 190, 220);
            Assert.InRange(pixel.G, 40, 65);
        }
        // Saving does not leave the confirm screen; the user can go on to share or cancel.
        Assert.True(app.InputOn);
        Assert.NotNull(app.ConfirmScreen);
    }

    /// <summary>
    /// The two ways a save can fail, a reported failure and an exception, must look the same to the
    /// user and differ only in the log.
    /// </summary>
    [Theory]
    [InlineData(AlbumBehaviour.ReportFailure)]
    [InlineData(AlbumBehaviour.Throw)]
    public void AFailedSaveUnblocksAndShowsTheFailureText(AlbumBehaviour behaviour)
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Shoot();
        app.Album.Behaviour = behaviour;
        // The gate holds the save open until SetResult, which gives the test time to look at the
        // blocked state.
        app.Album.Gate = new TaskCompletionSource();

        app.Click("saveButton");
        Assert.False(app.InputOn);
        // Pressed while input is blocked, so neither may act: the confirm screen must stay and
        // nothing may be shared.
        app.Click("cancelButton");
        app.Click("shareButton");
        Assert.NotNull(app.ConfirmScreen);
        Assert.Empty(app.Share.Committed);

        app.Album.Gate.SetResult();
        app.Host.StepUntil(() => ConfirmDialog(app).Shown, what: "result dialog");
        Assert.Equal(("保存", "保存に失敗しました", true), ConfirmDialog(app));
        Assert.True(app.InputOn);
        // The press took the request prepared when the shot showed, and that request is done with.
        Assert.Equal((1, 1), (app.Album.Created, app.Album.Disposed));
        Assert.Empty(app.Album.Saved);
        // The exception's text is logged once as an error when the album throws; a failure that is
        // merely reported logs no such line.
        var errors = app.Host.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("not writable", StringComparison.Ordinal));
        Assert.Equal(behaviour == AlbumBehaviour.Throw ? 1 : 0, errors.Count());
        Assert.Empty(app.Unhandled);
    }

    /// <summary>
    /// A failed save must not use up the shot: once the obstacle is gone, the same screen can save
    /// it.
    /// </summary>
    [Fact]
    public void ASaveRetriedAfterAFailureIsANewSaveOfTheSameShotAndSucceeds()
    {
        using var app = new AppHarness(desktopAlbum: true);
        app.StartToCameraScreen();
        // a file where the album folder belongs: neither the shot's write ahead nor the save can make it
        var pictures = app.Folders!.Pictures;
        // The parent folder has to exist before the blocking file can be written in the album
        // folder's place.
        Directory.CreateDirectory(Path.GetDirectoryName(pictures)!);
        File.WriteAllText(pictures, "in the way");
        app.Shoot();

        app.Click("saveButton");
        app.Host.StepUntilReal(() => ConfirmDialog(app).Shown, "failure dialog");
        Assert.Equal(("保存", "保存に失敗しました", true), ConfirmDialog(app));
        // Enter answers the dialog's OK button, and the dialog must be closed before the save
        // button is pressed again.
        app.Press(Key.Enter);
        Assert.False(ConfirmDialog(app).Shown);

        File.Delete(pictures);
        // Longer than the one second in which a button refuses a second click; without it the
        // retry would be ignored.
        app.Wait(1100);
        app.Click("saveButton");
        app.Host.StepUntilReal(() => ConfirmDialog(app).Shown, "result dialog");

        Assert.Equal(("保存", "保存しました", true), ConfirmDialog(app));
        // Exactly one file, so the failed attempt left nothing beside the retry's photo.
        var photo = Assert.Single(Directory.GetFiles(pictures));
        using (var jpeg = SixLabors.ImageSharp.Image.Load(photo)) Assert.Equal((720, 1280), (jpeg.Width, jpeg.Height));
        Assert.DoesNotContain(app.Host.Log.Messages, m => m.Contains("committed or given up already", StringComparison.Ordinal));
        Assert.True(app.InputOn);
        Assert.Empty(app.Unhandled);
    }

    /// <summary>
    /// Runs against the fake album, which counts requests, and against the desktop album, where the
    /// files themselves can be counted.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondSaveOfTheSameShotWritesNoSecondCopyAndReportsItSavedAgain(bool desktopAlbum)
    {
        using var app = new AppHarness(desktopAlbum: desktopAlbum);
        app.StartToCameraScreen();
        var shot = app.Shoot().Model!.OriginalTexture!;

        // Both presses must look alike to the user: same dialog, input back on. The wait at the
        // end gets past the button's one-second click window, so the second press really counts.
        for (var press = 1; press <= 2; press++)
        {
            app.Click("saveButton");
            app.Host.StepUntilReal(() => ConfirmDialog(app).Shown, "result dialog");
            Assert.Equal(("保存", "保存しました", true), ConfirmDialog(app));
            app.Press(Key.Enter);
            Assert.False(ConfirmDialog(app).Shown);
            Assert.True(app.InputOn);
            app.Wait(1100);
        }

        if (desktopAlbum)
        {
            var photo = Assert.Single(Directory.GetFiles(app.Folders!.Pictures));
            using (var jpeg = SixLabors.ImageSharp.Image.Load(photo)) Assert.Equal((720, 1280), (jpeg.Width, jpeg.Height));
            // The dialog appears twice but the photo is written once, so its log line appears once
            // too.
            Assert.Single(app.Host.Log.Messages, m => m.StartsWith("Saved the photo ", StringComparison.Ordinal));
        }
        else
        {
            // one request, the one prepared when the shot showed: the second press asks the album for nothing
            Assert.Same(shot, Assert.Single(app.Album.Saved));
            Assert.Equal((1, 1), (app.Album.Created, app.Album.Disposed));
        }
        Assert.Empty(app.Unhandled);
    }

    /// <summary>
    /// The order is seen through the log: a text without a row in the language table logs its key
    /// when it is looked up.
    /// </summary>
    [Theory]
    [InlineData(AlbumBehaviour.Write, "保存しました")]
    [InlineData(AlbumBehaviour.ReportFailure, "保存に失敗しました")]
    public void TheResultDialogsTitleIsConvertedBeforeItsMessage(AlbumBehaviour behaviour, string message)
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Shoot();
        app.Album.Behaviour = behaviour;
        // without their rows, each conversion says which text it was asked for, in the order asked
        var table = (Lumivex.Localization.LocalizationData)typeof(LocalizationManager)
            .GetField("langData", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(LocalizationManager.Instance)!;
        table.items.RemoveAll(row => row.ja is "保存" || row.ja == message);
        // Taken after the shot, so missing keys logged earlier do not count.
        var before = app.Host.Log.Messages.Count;

        app.Click("saveButton");
        app.Host.StepUntil(() => ConfirmDialog(app).Shown, what: "result dialog");

        Assert.Equal(["key not found : 保存", $"key not found : {message}"],
            app.Host.Log.Messages.Skip(before).Where(m => m.StartsWith("key not found", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Sharing blocks input once and releases it once, and the confirm screen stays.
    /// </summary>
    [Fact]
    public void ShareHandsTheHashtagAndTheShotAndGivesInputBack()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var shot = app.Shoot().Model!.OriginalTexture!;
        // Noted before the press so that the check below sees only the share's own gate changes,
        // up to 1 and back to 0.
        var gateLines = app.GateCounts().Count;

        app.Click("shareButton");

        var (texts, images) = Assert.Single(app.Share.Committed);
        // the text first, then the shot, then the sheet
        Assert.Equal(["text #Quorbel", "image", "commit"], app.Share.Calls);
        Assert.Equal(["#Quorbel"], texts);
        Assert.Same(shot, Assert.Single(images));
        Assert.Equal([1, 0], app.GateCounts().Skip(gateLines));
        Assert.NotNull(app.ConfirmScreen);
    }

    [Fact]
    public void CancelReturnsToTheRunningCameraAndTheShotsGpuCopyIsGoneAfterTheUnload()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var camera = app.CameraDevices.Single();
        var gpu = app.Engine.Backend.Gpu;
        var texturesBefore = gpu.LiveTextureCount;
        // The confirm screen refits this preview image, so the mode and ratio are kept here to
        // check that Cancel puts both back.
        var fitter = app.Find<AspectRatioFitter>("previewImage");
        var fitting = (fitter.AspectMode, fitter.AspectRatio);

        var confirm = app.Shoot();
        var confirmObject = confirm.GameObject;
        // The shot adds one texture on the GPU; after Cancel the count must be back at its old
        // value, or each shot would leak one.
        Assert.Equal(texturesBefore + 1, gpu.LiveTextureCount);
        // Counted after the shot, so a preview started again by Cancel would raise the number.
        var previewLines = app.Host.Log.Messages.Count(m => m.StartsWith("Started camera preview", StringComparison.Ordinal));
        var calls = app.Ads.Calls.Count;

        app.Cancel();

        Assert.False(confirmObject.IsAlive);
        Assert.Equal([app.CameraScreen!], app.MainWindow!.ScreenPresenterStacks);
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.Contains("banner.show", app.Ads.Calls.Skip(calls));
        // Started once and still running: the camera was neither stopped nor restarted around the
        // confirm screen.
        Assert.Equal(1, camera.StartCount);
        Assert.True(camera.IsRunning);
        Assert.Equal(fitting, (fitter.AspectMode, fitter.AspectRatio));
        Assert.Equal(previewLines, app.Host.Log.Messages.Count(m => m.StartsWith("Started camera preview", StringComparison.Ordinal)));
        Assert.Equal(texturesBefore, gpu.LiveTextureCount);
        // The save prepared when the shot showed is given up, never committed.
        Assert.Equal((1, 1), (app.Album.Created, app.Album.Disposed));
        Assert.Empty(app.Album.Saved);
    }

    /// <summary>
    /// An exception during the move must not leave the app with input blocked, and it must reach
    /// both the unhandled list and the error log.
    /// </summary>
    [Fact]
    public void AFailingMoveToTheConfirmScreenIsReportedAndInputComesBack()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Ads.InterstitialError = new InvalidOperationException("interstitial exploded");

        app.Click("shutterButton");
        app.Host.Step(3);

        var error = Assert.Single(app.Unhandled);
        Assert.Equal("interstitial exploded", error.Message);
        Assert.Contains(app.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("interstitial exploded", StringComparison.Ordinal));
        Assert.True(app.InputOn);
    }

    /// <summary>The largest distance of the control's scale from 1 over the next frames of <paramref name="ms"/>.</summary>
    private static float PunchOver(AppHarness app, GameObject control, int ms)
    {
        var most = 0f;
        for (var t = 0; t < ms; t++)
        {
            // Steps in 1 ms frames, so the loop count is the time covered and a short peak is not
            // skipped.
            app.Host.Step(1, 1);
            // The absolute difference counts shrinking as well as growing.
            most = Math.Max(most, Math.Abs(control.Transform.LocalScale.X - 1));
        }
        return most;
    }

    [Theory]
    [InlineData("cancelButton", false)]
    [InlineData("saveButton", true)]
    [InlineData("shareButton", true)]
    public void EachButtonPassesOneClickPerSecondAndOnlyCancelGoesWithoutAPunch(string button, bool punches)
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var view = app.Shoot().View!;
        var clicks = 0;
        UIAction count = () => clicks++;
        // The view's listeners are replaced, so a click is counted and the real cancel, save or
        // share does not run.
        view.OnClickedCancelButtonListener = count;
        view.OnClickedSaveButtonListener = count;
        view.OnClickedShareButtonListener = count;
        var control = app.Find(button);

        app.Click(button);
        Assert.Equal(1, clicks);
        Assert.Equal(punches, PunchOver(app, control, 250) > 0.01f);
        // Exactly one again after 250 ms: the punch has ended and left no remainder in the scale.
        Assert.Equal(Vector3.One, control.Transform.LocalScale);

        app.Wait(600); // about 880 ms after the first click: still inside its window
        app.Click(button);
        Assert.Equal(1, clicks);
        // Now about 1080 ms after the first click. The refused click must not have restarted the
        // window, or this one would be refused too.
        app.Wait(200);
        app.Click(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheTimingLineGivesTheMillisecondsTheFittingTook()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        // The clock is changed only after this click and before any frame, so the moving clock
        // covers the capture and the fitting.
        app.Find<Button>("shutterButton").Click();
        // Every reading of the clock from now on moves it on by 1.25 s: the line shows the milliseconds part.
        app.Host.Clock.AutoAdvanceAmount = TimeSpan.FromMilliseconds(1250);
        app.Host.StepUntil(() => app.ConfirmScreen is not null, what: "confirm screen");
        app.Host.Clock.AutoAdvanceAmount = TimeSpan.Zero;
        // One step of 1.25 s lies between the two readings; its milliseconds part is 250, not the
        // total of 1250. Comparing the whole list also rules out a second timing line.
        Assert.Equal(["250[msec]"], app.Host.Log.Messages.Where(m => m.EndsWith("[msec]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The base hooks log their own name, so a missing line shows that an override did not call its
    /// base.
    /// </summary>
    [Fact]
    public void TheConfirmScreensOwnHooksWriteNoBaseHookLines()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var before = app.Host.Log.Messages.Count;
        app.Shoot();
        var lines = app.Host.Log.Messages.Skip(before).ToList();
        // The hooks it does not override write theirs; the two it overrides write none.
        Assert.Contains("[Lumivex.UI.ConfirmScreenPresenter]OnMoveIn", lines);
        Assert.DoesNotContain("[Lumivex.UI.ConfirmScreenPresenter]OnInitialize", lines);
        Assert.DoesNotContain("[Lumivex.UI.ConfirmScreenPresenter]OnBeforeMoveIn", lines);
    }

    [Fact]
    public void TheResultDialogOpensOnlyAfterTheSaveGaveInputBack()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Shoot();
        var gateLines = app.GateCounts().Count;
        // Added while the dialog is hidden, so it records nothing until the dialog is shown, and
        // then whether input was on at that moment.
        var watcher = app.Find("confirmDialog").AddComponent(new EnableWatcher(() => app.InputOn));

        app.Click("saveButton");
        app.Host.StepUntil(() => ConfirmDialog(app).Shown, what: "result dialog");
        // More frames after the dialog, so a late gate change or a second showing would appear in
        // the checks below.
        app.Host.Step(30);

        Assert.Equal([1, 0], app.GateCounts().Skip(gateLines));
        Assert.Equal([true], watcher.Seen);
    }

    /// <summary>Records <paramref name="probe"/> each time its object is shown.</summary>
    private sealed class EnableWatcher(Func<bool> probe) : Component
    {
        public List<bool> Seen { get; } = new();
        protected internal override void OnEnable() => Seen.Add(probe());
    }
}
