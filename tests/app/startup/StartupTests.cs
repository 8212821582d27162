/*
 * Follows the app from the splash scene to the camera screen on the headless harness. The splash
 * asks for camera permission and hands over to the main scene only once it is granted; refused or
 * still pending, it stays. The tests step frames by hand and read the scenes, texts, request
 * counts and log to see how far startup got.
 */
using Lumivex;
using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class StartupTests
{
    [Fact]
    public void SplashHandsOverToTheCameraScreenWithTheBlockCountGoingOneTwoOneZero()
    {
        using var app = new AppHarness();
        // Taken before startup so that the preview's texture can later be compared with the one of
        // this device. Single also requires that the default harness has exactly one camera.
        var camera = app.CameraDevices.Single();

        app.StartToCameraScreen();

        // Only the main scene is left in the list, so the splash was replaced and not merely
        // covered.
        Assert.Equal(AppScenes.MAIN_SCENE, Assert.Single(app.Engine.Scenes.Loaded).Name);
        Assert.Equal(30, app.Engine.TargetFrameRate);
        Assert.Equal(2, app.Cameras.PermissionRequests); // the splash's and the camera view's
        // Splash presenter at its creation, then the main scene presenter: created, open, move, moved, opened.
        Assert.Equal([0, 0, 1, 2, 1, 0], app.GateCounts());
        Assert.Equal(1, camera.StartCount);
        Assert.Same(camera.Texture, app.Find<RawImage>("previewImage").Texture);
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.Equal("banner.show", app.Ads.Calls.Last());
        Assert.Contains("Normal Display : 1920 x 1080", app.Host.Log.Messages);
        Assert.Contains("Started camera preview with resolution 720x1280", app.Host.Log.Messages);
    }

    [Fact]
    public void ARefusedPermissionShowsTheMessageAndNeverLoadsTheMainScene()
    {
        using var app = new AppHarness(granted: false);
        app.LoadSplash();
        var message = app.Find<Text>("messageText");
        // Runs many frames after the refusal, so a late load of the main scene or a repeated
        // request would show up below.
        app.Host.Step(60);

        Assert.Equal(AppScenes.SPLASH_SCENE, Assert.Single(app.Engine.Scenes.Loaded).Name);
        Assert.True(message.GameObject.ActiveSelf);
        Assert.Equal(SplashSceneLayout.PERMISSION_MESSAGE, message.Value);
        // The predicate form of Single demands exactly one match: the refusal is logged once, not
        // on every frame.
        Assert.Single(app.Host.Log.Messages, m => m == "User did not grant camera permissions");
        Assert.Equal(1, app.Cameras.PermissionRequests);
    }

    [Fact]
    public void TheRefusalMessageIsInEnglishOutsideJapanese()
    {
        using var app = new AppHarness(granted: false, language: SystemLanguage.English);
        app.LoadSplash();
        app.Host.Step(3);
        Assert.Equal("The camera may not be used.\nPlease allow access to the camera\nin the settings.", app.Find<Text>("messageText").Value);
    }

    [Fact]
    public void WhileThePermissionIsPendingTheSplashWaitsWithTheMessageHidden()
    {
        using var app = new AppHarness();
        // Holds the permission answer open until the test completes it, so the splash can be seen
        // waiting.
        app.Cameras.PendingAnswer = new TaskCompletionSource<bool>();
        app.LoadSplash();
        app.Host.Step(30);
        Assert.False(app.Find("messageText").ActiveSelf);
        Assert.Equal(AppScenes.SPLASH_SCENE, app.Engine.Scenes.Active!.Name);

        // The answer arrives later (the user granted it in the system settings).
        app.Cameras.PendingAnswer.SetResult(true);
        app.Cameras.PendingAnswer = null;
        app.Host.StepUntil(() => app.CameraScreen is not null && app.InputOn, what: "camera screen");
        Assert.Equal(AppScenes.MAIN_SCENE, app.Engine.Scenes.Active!.Name);
    }

    [Fact]
    public void AReleaseBuildWritesNoLogLineOnceTheSplashHasStarted()
    {
        using var app = new AppHarness(debugBuild: false);
        app.LoadSplash();
        // Lines written up to this point are allowed. The count is the baseline, and startup plus
        // a view switch must not raise it.
        var linesAtLoad = app.Host.Log.Messages.Count;
        app.Host.StepUntil(() => app.CameraScreen is not null && app.InputOn && app.Find("bottomView").ActiveSelf, what: "camera screen");
        app.Click("switchViewButton");

        Assert.False(Log.Enabled);
        Assert.Equal(30, app.Engine.TargetFrameRate);
        Assert.Equal(linesAtLoad, app.Host.Log.Messages.Count);
    }
}
