/*
 * Exercises the camera screen through the app harness: mirroring, camera switching, preview fit,
 * focus, backing out and in, shots that fail, refused permission and the settings dialog. A test
 * usually builds an AppHarness, goes to the screen with StartToCameraScreen, then clicks controls
 * by name or calls the view directly, and turns frames with Wait or Step. Results are read from
 * the fake devices, the scene objects and the log. Time matters in many of them, because a bar
 * button drops clicks that follow a passed one too closely.
 */
using System.Numerics;
using Lumivex;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class CameraScreenTests
{
    private static Material Mirror(AppHarness app) => app.Find<RawImage>("previewImage").Material!;

    [Fact]
    public void TheMirrorButtonCyclesTheSharedMaterialAndFourPressesComeBack()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        Assert.Equal(0, Mirror(app).GetInt("_Direction"));

        app.Click("switchViewButton");
        Assert.Equal(1, Mirror(app).GetInt("_Direction"));
        Assert.Equal("Mode Top", app.Host.Log.Messages.Last(m => m.StartsWith("Mode ", StringComparison.Ordinal)));

        for (var i = 0; i < 3; i++)
        {
            // The button passes one click per 500 ms, so a shorter wait would lose presses and
            // leave the cycle incomplete.
            app.Wait(600);
            app.Click("switchViewButton");
        }
        Assert.Equal(0, Mirror(app).GetInt("_Direction"));
        // Exactly four lines are expected, so the starting direction is not logged; Left closes
        // the cycle, with the material back at 0.
        Assert.Equal(["Mode Top", "Mode Right", "Mode Bottom", "Mode Left"],
            app.Host.Log.Messages.Where(m => m.StartsWith("Mode ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheMirrorDirectionSurvivesAVisitToTheConfirmScreen()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Click("switchViewButton");
        app.Shoot();
        app.Cancel();
        // A return from the confirm screen that reset the material would give 0 here.
        Assert.Equal((int)ShootingMode.Top, Mirror(app).GetInt("_Direction"));
    }

    /// <summary>
    /// The expected index is the number of presses modulo the number of cameras: 3 presses on 3
    /// cameras give 0, and 1 press on 1 camera gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 1, 0)]
    public void SwitchingStepsThroughTheCamerasAndWrapsAround(int cameras, int switches, int expectedIndex)
    {
        using var app = new AppHarness(cameraCount: cameras);
        app.StartToCameraScreen();
        for (var i = 0; i < switches; i++)
        {
            app.Click("switchCameraButton");
            // Longer than the 2000 ms in which the switch button drops clicks, so each press
            // counts.
            app.Wait(2100);
        }
        var devices = app.CameraDevices.ToArray();
        Assert.Equal(expectedIndex, app.CameraView.Query!.CurrentIndex);
        Assert.Same(devices[expectedIndex].Texture, app.Find<RawImage>("previewImage").Texture);
        // A switch has to stop the camera it leaves, as only one may run at a time.
        Assert.Single(devices, d => d.IsRunning);
        Assert.True(devices[expectedIndex].IsRunning);
        // With a single camera the switch leads back to the same device, which must not be stopped
        // on the way.
        if (cameras == 1) Assert.Equal(0, devices[0].StopCount);
    }

    [Fact]
    public void TwoSwitchPressesWithinTwoSecondsSwitchOnce()
    {
        using var app = new AppHarness(cameraCount: 3);
        app.StartToCameraScreen();
        app.Click("switchCameraButton");
        // The second press comes 1500 ms after the first, inside the 2000 ms window, so the index
        // stays at 1 instead of reaching 2.
        app.Wait(1500);
        app.Click("switchCameraButton");
        app.Wait(100);
        Assert.Equal(1, app.CameraView.Query!.CurrentIndex);
    }

    /// <summary>
    /// The cases at 2160 and 2159 pin the limit: 2160 / 1080 is exactly 2 and counts as wide, while
    /// 2159 / 1080 is just below 2 and counts as normal. The log line gives the longer side first.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, "Wide Display : 2340 x 1080", AspectMode.HeightControlsWidth)]
    [InlineData(1080, 2160, "Wide Display : 2160 x 1080", AspectMode.HeightControlsWidth)]
    [InlineData(1080, 1920, "Normal Display : 1920 x 1080", AspectMode.WidthControlsHeight)]
    [InlineData(1080, 2159, "Normal Display : 2159 x 1080", AspectMode.WidthControlsHeight)]
    public void ThePreviewIsFittedToTheDisplayRatio(int width, int height, string line, AspectMode mode)
    {
        using var app = new AppHarness(width: width, height: height);
        app.StartToCameraScreen();
        var fitter = app.Find<AspectRatioFitter>("previewImage");
        Assert.Contains(line, app.Host.Log.Messages);
        Assert.Equal(mode, fitter.AspectMode);
        // The ratio is 0.5625 for every display here; only the side that controls the other
        // changes.
        Assert.Equal(720f / 1280f, fitter.AspectRatio);
        Assert.Equal(Color.White, app.Find<RawImage>("previewImage").Color);
    }

    /// <summary>
    /// The focus point is the press divided by the control's size, neither flipped nor clamped:
    /// (270, 1440) on 1080 x 1920 gives 0.25 and 0.75, and (1620, -960), outside the control, gives
    /// 1.5 and -0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(270, 1440, 0.25f, 0.75f)]
    [InlineData(1080, 0, 1f, 0f)]
    [InlineData(0, 1920, 0f, 1f)]
    [InlineData(1620, -960, 1.5f, -0.5f)]
    public void APressOnThePreviewSetsTheFocusPointRelativeToTheControl(float x, float y, float fx, float fy)
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var preview = app.Find("previewImage");
        // A fixed rectangle at the origin keeps the expected fractions independent of the layout.
        preview.Transform.WorldRect = new Rect(0, 0, 1080, 1920);

        app.Find<PointerHandler>("previewImage").OnPointerDown.Invoke(new PointerEventData
        {
            PointerPress = preview,
            PressPosition = new Vector2(x, y),
            Position = new Vector2(x, y),
        });

        var camera = (FakeNativeCamera)app.CameraDevices.Single();
        Assert.Equal((fx, fy), camera.FocusPoint);
    }

    [Fact]
    public void ACameraOfTheOtherKindTakesNoFocusAndIsNotResumedByTheScreen()
    {
        using var app = new AppHarness(nativeCameras: false);
        app.StartToCameraScreen();
        var preview = app.Find("previewImage");
        preview.Transform.WorldRect = new Rect(0, 0, 1080, 1920);
        app.CameraView.OnFocusCamera(new PointerEventData { PointerPress = preview, PressPosition = new Vector2(10, 10) });

        app.Shoot();
        var camera = app.CameraDevices.Single();
        // Checked while the confirm screen is up: this kind of camera keeps running there, which
        // is why one start and no stop are counted after the return.
        Assert.True(camera.IsRunning);
        app.Cancel();
        Assert.Equal((1, 0), (camera.StartCount, camera.StopCount));
        Assert.True(camera.IsRunning);
        Assert.DoesNotContain("Camera StopRunning.", app.Host.Log.Messages);
    }

    [Fact]
    public void BackingOutStopsANativeCameraAndBackingInRunsItAgain()
    {
        using var app = new AppHarness();
        var presenter = app.StartToCameraScreen();
        var camera = (FakeNativeCamera)app.CameraDevices.Single();

        var backOut = presenter.OnBeforeBackOut();
        // The test method is synchronous, so it turns the frames itself until the task completes
        // instead of awaiting it.
        app.Host.StepUntil(() => backOut.IsCompleted, what: "back out");
        Assert.Equal((1, 1, false), (camera.StartCount, camera.StopCount, camera.IsRunning));
        Assert.Single(app.Host.Log.Messages, m => m == "Camera StopRunning.");

        // Hides the bar by hand, so that finding it active afterwards proves that backing in shows
        // it.
        app.CameraView.OnButtonView(false);
        var backIn = presenter.OnBeforeBackIn();
        app.Host.StepUntil(() => backIn.IsCompleted, what: "back in");
        Assert.Equal((2, 1, true), (camera.StartCount, camera.StopCount, camera.IsRunning));
        Assert.Same(camera.Texture, app.Find<RawImage>("previewImage").Texture);
        Assert.True(app.Find("bottomView").ActiveSelf);

        // A camera that is running is neither stopped again nor restarted.
        var again = presenter.OnBeforeBackIn();
        app.Host.StepUntil(() => again.IsCompleted, what: "back in again");
        Assert.Equal((2, 1), (camera.StartCount, camera.StopCount));
        Assert.Empty(app.Unhandled);
    }

    [Fact]
    public void AReadBackThatFailsShowsTheBarAgainWithOneErrorLineAndTheNextShutterShoots()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        // the picture's own read falls back to the window's, and that fails too
        app.Host.Backend.Mirror.Failure = new InvalidOperationException("target refused");
        app.Host.Backend.ReadFrameFailure = new InvalidOperationException("texture 16384x16384 refused");
        // Only errors logged after this point belong to the failed shot; earlier ones are skipped
        // below.
        var errorsBefore = app.Host.Log.Lines.Count(l => l.Level >= LogLevel.Error);

        app.Wait(1100);
        app.Click("shutterButton");
        app.Host.Step(10);

        Assert.Null(app.ConfirmScreen);
        // The shutter hides the bar and the banner before the shot, so a failed shot has to bring
        // both back or the user is left without controls.
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.Equal("banner.show", app.Ads.Calls.Last());
        var errors = app.Host.Log.Lines.Where(l => l.Level >= LogLevel.Error).Skip(errorsBefore).ToList();
        Assert.Equal("Could not capture the screen: texture 16384x16384 refused", Assert.Single(errors).Message);
        // The two failures are reported apart: the refused picture only leads to this notice and a
        // second try at the window's size, and the failure of that try is the single error line.
        Assert.Contains("The shot is taken at the window's size: the picture could not be drawn at its own size (target refused).", app.Host.Log.Messages);
        Assert.Empty(app.Unhandled);

        app.Host.Backend.Mirror.Failure = null;
        app.Host.Backend.ReadFrameFailure = null;
        // A shot that works now shows that the failed one left no pending request or hidden bar
        // behind.
        Assert.NotNull(app.Shoot().Model!.OriginalTexture);
    }

    [Fact]
    public void WithoutAnyCameraTheBarIsShownAndTheShutterStillShoots()
    {
        using var app = new AppHarness(cameraCount: 0);
        app.StartToCameraScreen();
        Assert.Single(app.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "No camera found");
        Assert.Null(app.Find<RawImage>("previewImage").Texture);

        // With no camera, the focus press and the switch have nothing to act on and must pass
        // without an exception.
        app.CameraView.OnFocusCamera(new PointerEventData { PointerPress = app.Find("previewImage") });
        app.Click("switchCameraButton");
        // The capture takes the window itself when the preview has no picture, so there is still a
        // texture to confirm.
        var confirm = app.Shoot();
        Assert.NotNull(confirm.Model!.OriginalTexture);
        app.Cancel();
        Assert.True(app.Find("bottomView").ActiveSelf);
    }

    [Fact]
    public void TheShutterHidesTheBarAndTheBannerBeforeThePresenterHearsOfIt()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        // Nullable, because Assert.False also fails on null and so catches a listener that was
        // never called.
        bool? barShown = null;
        string? lastAdCall = null;
        var view = app.CameraView;
        // Takes the place of the presenter's listener: the state is recorded at the moment of the
        // call, and no shot follows, hence no confirm screen at the end.
        view.OnClickedShutterButtonListener = () =>
        {
            barShown = app.Find("bottomView").ActiveSelf;
            lastAdCall = app.Ads.Calls.Last();
        };

        app.Click("shutterButton");

        Assert.False(barShown);
        Assert.Equal("banner.hide", lastAdCall);
        Assert.Null(app.ConfirmScreen);
    }

    [Fact]
    public void ShutterClicksWithinOneSecondGiveOneShotAndTheMirrorButtonDoesNotDelayIt()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var shots = 0;
        var view = app.CameraView;
        // Counted instead of shot; the bar comes back at once so that later clicks can reach the shutter.
        view.OnClickedShutterButtonListener = () =>
        {
            shots++;
            view.OnButtonView(true);
        };

        // Clicked right before the shutter to show that each button has a window of its own; a
        // shared one would drop the first shutter click.
        app.Click("switchViewButton");
        app.Click("shutterButton");
        app.Click("shutterButton");
        app.Wait(700);
        app.Click("shutterButton");
        // The shutter clicks at about 0, 0 and 700 ms all lie within 1000 ms of the first, so only
        // that one passes.
        Assert.Equal(1, shots);
        app.Wait(400);
        // About 1100 ms after the passed click but only 400 ms after the dropped one, so this
        // passes only if a dropped click does not restart the window.
        app.Click("shutterButton");
        Assert.Equal(2, shots);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheShutterSoundFollowsThePreferenceAndTheShotHappensEitherWay(bool soundOn, int plays)
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        // Set when the screen is already up, so the preference has to be read at the shot and not
        // kept from the start.
        Preference.ShutterSound = soundOn;
        app.Shoot();
        Assert.Equal(plays, app.Sound.Plays);
    }

    [Fact]
    public void WhenTheCameraScreenIsRefusedThePermissionNothingStartsAndTheCameraOperationsDoNothing()
    {
        using var app = new AppHarness(cameraCount: 2);
        app.LoadSplash();
        // Has to be set before the camera screen asks for permission, so the test loads the splash
        // and steps on by itself instead of calling StartToCameraScreen.
        app.Cameras.Granted = false;
        app.Host.StepUntil(() => app.CameraScreen is not null && app.InputOn, what: "camera screen");
        var view = app.CameraView;

        Assert.Single(app.Host.Log.Messages, m => m == "User did not grant camera permissions");
        Assert.Null(view.Query);
        Assert.False(app.Find("bottomView").ActiveSelf);
        Assert.All(app.CameraDevices, d => Assert.Equal(0, d.StartCount));
        // Without a Query there is no camera to work on, so StartRunning hands back a completed
        // task and the two calls after it leave the devices alone.
        Assert.True(view.StartRunning().IsCompletedSuccessfully);
        view.StopRunning();
        view.OnFocusCamera(new PointerEventData { PointerPress = app.Find("previewImage") });
        app.Host.Step(3);
        Assert.All(app.CameraDevices, d => Assert.Equal((0, 0), (d.StartCount, d.StopCount)));
        Assert.DoesNotContain(app.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message != "User did not grant camera permissions");
        Assert.Empty(app.Unhandled);
    }

    [Fact]
    public void TheSettingsDialogSwitchesTheShutterSoundWithItsColoursAndLabels()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var dialog = app.Find("settingDialog");
        var soundImage = app.Find<Image>("soundButton");
        var soundText = app.Find<Text>("soundButtonText");

        app.Click("settingButton");
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(("ON", new Color(0.2156863f, 0.7176471f, 0.8745099f, 1f)), (soundText.Value, soundImage.Color));

        app.Click("soundButton");
        Assert.Equal(("OFF", new Color(0.6901961f, 0.6901961f, 0.6901961f, 1f)), (soundText.Value, soundImage.Color));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, app.Engine.Preferences.GetInt("shutter_sound", -1));

        // The open dialog covers the bar, so it has to be closed before the shutter can be
        // clicked.
        app.Click("closeButton");
        Assert.False(dialog.ActiveSelf);
        app.Shoot();
        Assert.Equal(0, app.Sound.Plays);
    }

    /// <summary>Steps 1 ms frames until the fake clock reads <paramref name="time"/>; the largest distance of the control's scale from 1 meanwhile.</summary>
    private static float StepTo(AppHarness app, DateTimeOffset time, GameObject control)
    {
        var most = 0f;
        while (app.Host.Clock.GetUtcNow() < time)
        {
            // Frames of 1 ms let the caller hit times 40 ms from a window's end and keep the peak
            // of the scale from falling between two frames.
            app.Host.Step(1, 1);
            most = Math.Max(most, Math.Abs(control.Transform.LocalScale.X - 1));
        }
        return most;
    }

    /// <summary>
    /// windowMs is how long a button drops clicks after one that passed; the test presses 40 ms
    /// before its end and 40 ms after it.
    /// </summary>
    [Theory]
    [InlineData("switchViewButton", 500)]
    [InlineData("settingButton", 500)]
    [InlineData("shutterButton", 1000)]
    [InlineData("switchCameraButton", 2000)]
    public void EachBarButtonPunchesAndPassesOneClickPerWindowAndTheNextOneRightAfterIt(string button, int windowMs)
    {
        using var app = new AppHarness(cameraCount: 3);
        app.StartToCameraScreen();
        app.Wait(2100);
        var view = app.CameraView;
        var settings = app.Find("settingDialog");
        var clicks = 0;
        // Counters replace the presenter's listeners, so no shot or mirror change gets in the way
        // of the timing.
        view.OnClickedSwitchViewButtonListener = () => clicks++;
        view.OnClickedShutterButtonListener = () =>
        {
            clicks++;
            view.OnButtonView(true);
        };
        // A passed click shows differently for each button: the camera switch by its index, which
        // reaches 2 on three cameras without wrapping, the settings button by its open dialog, and
        // the others by the counter.
        int Passed() => button switch
        {
            "settingButton" => clicks + (settings.ActiveSelf ? 1 : 0),
            "switchCameraButton" => view.Query!.CurrentIndex,
            _ => clicks,
        };
        void Press()
        {
            // straight to the button, as the settings dialog, once open, covers the bar
            app.Find<Button>(button).Click();
            app.Host.Step(1, 1);
            // Counts the opened dialog and closes it, so that the next passed click can be seen
            // opening it again.
            if (settings.ActiveSelf)
            {
                clicks++;
                settings.SetActive(false);
            }
        }
        var control = app.Find(button);

        var first = app.Host.Clock.GetUtcNow();
        Press();
        Assert.Equal(1, Passed());
        // The punch has to move the scale by more than 0.01 and be over within 250 ms, so the
        // scale is exactly 1 again before even the shortest window ends.
        Assert.True(StepTo(app, first.AddMilliseconds(250), control) > 0.01f, "the passed click punched the button");
        Assert.Equal(System.Numerics.Vector3.One, control.Transform.LocalScale);

        StepTo(app, first.AddMilliseconds(windowMs - 40), control);
        Press();
        Assert.Equal(1, Passed());
        // Only 80 ms after the dropped press, so the window is measured from the passed click and
        // is not extended by a dropped one.
        StepTo(app, first.AddMilliseconds(windowMs + 40), control);
        Press();
        Assert.Equal(2, Passed());
        Assert.Empty(app.Unhandled);
    }
}
