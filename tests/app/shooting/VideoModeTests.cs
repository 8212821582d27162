/*
 * Drives the camera screen through video mode and checks what the user sees against what the
 * harness's recorder was asked to do. Most tests begin in InVideoMode, which brings up the screen
 * with the mode already stored, then press a button or key and read back icons, notices or the
 * dialog. The recorder at app.Video is steered from the tests: NextStart sets how a start turns
 * out, End finishes a recording without a press, and Starts and Stops record the calls. Dialogs
 * are read through Dialog, which runs frames until one is showing.
 */
using Lumivex;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.UI;

namespace Quorbel.Tests.App;

/// <summary>The camera screen's video mode on the headless engine, with a stand-in recorder.</summary>
public class VideoModeTests
{
    /// <summary>
    /// The shutter's icon and colour tell the mode and state: Shutter for a photo, Record in red
    /// for video at rest, Stop while recording.
    /// </summary>
    private static Image Shutter(AppHarness app) => app.Find<Image>("shutterButton");
    private static Icon ModeIcon(AppHarness app) => app.Find<Image>("modeButton").Icon;
    private static bool Interactable(AppHarness app, string name) => app.Find<Button>(name).Interactable;
    private static bool IndicatorShown(AppHarness app) => app.Find("recordingIndicator").ActiveInHierarchy;

    /// <summary>The confirm dialog's title and message once it shows.</summary>
    private static (string Title, string Message) Dialog(AppHarness app)
    {
        // The object is looked up while it may still be inactive, then frames run until it is
        // active. Reading the texts before that could return what the layout held earlier.
        var dialog = app.Find("confirmDialog");
        app.Host.StepUntil(() => dialog.ActiveSelf, what: "the dialog");
        return (dialog.Find("area/frame/titleText")!.GetComponent<Text>()!.Value, dialog.Find("area/frame/messageText")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Pass a store to combine video mode with other settings, as the self-timer test does; without
    /// one the app gets a store holding just the mode. The caller disposes the returned harness.
    /// </summary>
    private static AppHarness InVideoMode(MemoryPreferencesStore? store = null)
    {
        store ??= new MemoryPreferencesStore();
        // Written before the harness is built, so the app finds the mode at startup and no key or
        // click is needed to reach it.
        store.SetInt("video_mode", 1);
        var app = new AppHarness(cameraCount: 2, preferences: store);
        app.StartToCameraScreen();
        app.Wait(1100);
        return app;
    }

    [Fact]
    public void VAndTheModeButtonSwitchModesTheShutterShowsWhichAndTheModeIsKept()
    {
        var store = new MemoryPreferencesStore();
        // The block disposes the first app before the second one is built on the same store, so
        // only the stored preference can carry the mode across.
        using (var app = new AppHarness(preferences: store))
        {
            app.StartToCameraScreen();
            Assert.Equal((Icon.Photo, Icon.Shutter), (ModeIcon(app), Shutter(app).Icon));
            app.Press(Key.V);
            Assert.Equal((Icon.Video, Icon.Record, VideoMode.RecordRed), (ModeIcon(app), Shutter(app).Icon, Shutter(app).IconColor));
            // The default of -1 matches neither mode, so a key that was never written cannot pass
            // for a stored value.
            Assert.Equal(1, store.GetInt("video_mode", -1));
            app.Wait(400);
            app.Click("modeButton");
            Assert.Equal((Icon.Photo, Icon.Shutter, Color.White), (ModeIcon(app), Shutter(app).Icon, Shutter(app).IconColor));
            app.Wait(400);
            // Third switch: photo to video, back to photo, and to video again. The run therefore
            // ends in video, which is not the mode a fresh store starts in, and the second app
            // must show it.
            app.Press(Key.V);
        }
        using var again = new AppHarness(preferences: store);
        again.StartToCameraScreen();
        Assert.Equal((Icon.Video, Icon.Record), (ModeIcon(again), Shutter(again).Icon));
    }

    [Fact]
    public void TheShutterStartsAndStopsARecordingWithoutTheConfirmScreenAndLocksTheModeAndCamera()
    {
        using var app = InVideoMode();
        var bar = app.Find("bottomView");
        app.Click("shutterButton");
        Assert.Single(app.Video.Starts);
        // The recorder is given the very texture the preview displays, so what is recorded comes
        // from the selected camera.
        Assert.Equal(app.CameraView.PreviewImage!.Texture, app.Video.Starts[0].Camera);
        Assert.Equal(30, app.Video.Starts[0].Rate);
        Assert.True(app.Video.IsRecording);
        Assert.True(bar.ActiveInHierarchy, "the bar was hidden as for a photo");
        Assert.Equal((true, Icon.Stop), (IndicatorShown(app), Shutter(app).Icon));
        // Switching the camera or the mode is locked while recording; the keys for the same
        // actions are tried further down.
        Assert.False(Interactable(app, "switchCameraButton"));
        Assert.False(Interactable(app, "modeButton"));

        // 62.5 seconds is one minute and 2.5 seconds. The label drops the fraction and pads the
        // seconds to two digits, giving 1:02.
        app.Video.Elapsed = TimeSpan.FromSeconds(62.5);
        app.Wait(1100);
        Assert.Equal("1:02", app.Find<Text>("recordingTime").Value);
        // Pressed meanwhile, C and V do nothing.
        var camera = app.CameraView.Query!.Current;
        app.Press(Key.C);
        app.Press(Key.V);
        app.Wait(100);
        Assert.Same(camera, app.CameraView.Query!.Current);
        Assert.True(Preference.VideoMode);

        app.Click("shutterButton");
        Assert.Equal(1, app.Video.Stops);
        // The icon returns to Record and not to Shutter, because stopping a recording leaves the
        // app in video mode.
        Assert.Equal((false, Icon.Record, VideoMode.RecordRed), (IndicatorShown(app), Shutter(app).Icon, Shutter(app).IconColor));
        Assert.True(Interactable(app, "switchCameraButton"));
        Assert.True(Interactable(app, "modeButton"));
        Assert.Equal("動画を保存しました：\n/videos/Quorbel_20260101_120000_000.mp4", app.Find<Text>("videoNoticeText").Value);
        // A finished video takes none of the photo path: no confirm screen, no change to the shot
        // count and nothing created in the album.
        Assert.Null(app.ConfirmScreen);
        Assert.Equal(0, Preference.NumberOfShot);
        Assert.Equal(0, app.Album.Created);
        // The video is the last shot now; O opens it in the player.
        app.Host.StepUntil(() => app.Find<LastShotThumbnail>("selfTimer").ShownIsVideo, what: "the video as the last shot");
        Assert.True(app.Find("playMark").ActiveInHierarchy);
        app.Wait(600);
        app.Press(Key.O);
        Assert.Equal(["/videos/Quorbel_20260101_120000_000.mp4"], app.Video.Opened);
    }

    [Fact]
    public void EscapeStopsARecording()
    {
        using var app = InVideoMode();
        // Space acts as the shutter here, so the recording is started without the pointer.
        app.Press(Key.Space);
        Assert.True(app.Video.IsRecording);
        app.Wait(400);
        app.Press(Key.Escape);
        Assert.Equal(1, app.Video.Stops);
        Assert.False(IndicatorShown(app));
    }

    [Fact]
    public void TheSelfTimerCountsBeforeARecordingStartsButNotBeforeItStops()
    {
        var store = new MemoryPreferencesStore();
        // Added to the store before InVideoMode builds the app, which then starts with both the
        // timer and the mode set.
        store.SetInt("self_timer", 3);
        using var app = InVideoMode(store);
        app.Click("shutterButton");
        Assert.Empty(app.Video.Starts);
        Assert.True(app.Find("countdown").ActiveInHierarchy);
        // Just over the three seconds of the timer, so the countdown has ended and the recorder
        // has been started once.
        app.Wait(3100);
        Assert.Single(app.Video.Starts);
        Assert.False(app.Find("countdown").ActiveInHierarchy);
        app.Wait(1100);
        app.Click("shutterButton");
        // Checked straight after the click with no wait between: the stop does not go through the
        // countdown, though the timer is still set to 3.
        Assert.Equal(1, app.Video.Stops);
        Assert.False(app.Find("countdown").ActiveInHierarchy);
    }

    /// <summary>
    /// The recorder itself refuses the start here. Messages are compared by their beginning because
    /// the one for a missing encoder goes on with an install hint.
    /// </summary>
    [Theory]
    [InlineData(VideoStartRefusal.NoEncoder, "動画の撮影にはFFmpegが必要です。\n")]
    [InlineData(VideoStartRefusal.LowDiskSpace, "空き容量が200MBより少ないため、録画を始められません。")]
    [InlineData(VideoStartRefusal.Failed, "録画を始められませんでした。")]
    public void ARecordingThatCannotStartSaysWhyAndUnlocksTheBar(VideoStartRefusal refusal, string message)
    {
        using var app = InVideoMode();
        app.Video.NextStart = new VideoStartResult(refusal);
        app.Click("shutterButton");
        var (title, text) = Dialog(app);
        Assert.Equal("動画", title);
        Assert.StartsWith(message, text);
        Assert.False(app.Video.IsRecording);
        // The bar must not stay locked after a refused start, or the user could not leave video
        // mode.
        Assert.True(Interactable(app, "modeButton"));
        Assert.False(IndicatorShown(app));
    }

    [Fact]
    public void WithoutAnEncoderNothingStartsAndTheDialogSaysHowToInstallIt()
    {
        using var app = InVideoMode();
        // Unlike a refusal returned by the recorder, a missing encoder is noticed beforehand, so
        // Starts stays empty.
        app.Video.EncoderAvailable = false;
        app.Click("shutterButton");
        Assert.Equal(("動画", "動画の撮影にはFFmpegが必要です。\n" + VideoTexts.InstallHint), Dialog(app));
        Assert.Empty(app.Video.Starts);
    }

    [Theory]
    [InlineData(VideoStopReason.DiskFull, "ディスクがいっぱいになったため、録画を止めました。\nそこまでの動画は保存しました。")]
    [InlineData(VideoStopReason.EncoderFailed, "エラーのため、録画を止めました。\nそこまでの動画は保存しました。")]
    public void ARecordingEndedByAFaultSaysSoAndKeepsWhatWasWritten(VideoStopReason reason, string message)
    {
        using var app = InVideoMode();
        app.Click("shutterButton");
        // Ends the recording from the recorder's side, with no press of the shutter. Only the
        // reason is changed, so the result still has its path and the message can say that the
        // video up to there was saved.
        app.Video.End(app.Video.NextEnd with { Reason = reason });
        Assert.Equal(("動画", message), Dialog(app));
        Assert.False(IndicatorShown(app));
        Assert.True(Interactable(app, "switchCameraButton"));
    }

    /// <summary>Nothing that plays was written (the disk filled before the first whole fragment): no video, and the dialog says why.</summary>
    [Theory]
    [InlineData(VideoStopReason.DiskFull, "ディスクがいっぱいになったため、録画を止めました。\n動画は保存できませんでした。")]
    [InlineData(VideoStopReason.EncoderFailed, "動画を保存できませんでした。")]
    [InlineData(VideoStopReason.Stopped, "動画を保存できませんでした。")]
    public void ARecordingThatKeptNothingSaysTheVideoCouldNotBeSaved(VideoStopReason reason, string message)
    {
        using var app = InVideoMode();
        app.Click("shutterButton");
        // A null path means that no video was kept, and it decides the message even for an
        // ordinary stop. Only a full disk is still named as the cause; the other two reasons share
        // one text.
        app.Video.End(app.Video.NextEnd with { Reason = reason, Path = null });
        Assert.Equal(("動画", message), Dialog(app));
        Assert.False(IndicatorShown(app));
        Assert.True(Interactable(app, "switchCameraButton"));
    }

    [Fact]
    public void ARecordingWithoutSoundSaysSo()
    {
        using var app = InVideoMode();
        // A refusal of None means the recording did start. Missing sound is therefore told in the
        // notice text and not in the dialog used for failures.
        app.Video.NextStart = new VideoStartResult(VideoStartRefusal.None, WithSound: false);
        app.Click("shutterButton");
        Assert.Equal(VideoTexts.NO_MICROPHONE, app.Find<Text>("videoNoticeText").Value);
        Assert.True(app.Find("videoNoticeText").ActiveInHierarchy);
    }
}
