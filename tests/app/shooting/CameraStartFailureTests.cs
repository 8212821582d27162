using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Tests.App;

/// <summary>
/// A camera whose start fails. The desktop program has no honest way to make its own cameras fail to
/// start (the virtual camera cannot, a still image is decoded before the window opens, and this machine
/// has no webcam), so the real scenes run here on the headless engine with a fake camera that fails.
/// </summary>
public class CameraStartFailureTests
{
    [Fact]
    public void ACameraWhoseStartFailsIsReportedAtOnceAndLeavesNoInputBlock()
    {
        using var app = new AppHarness();
        var failure = new IOException("The device is busy.");
        app.CameraDevices.Single().StartError = failure;
        app.LoadSplash();
        app.Host.StepUntil(() => app.CameraScreen is not null && app.InputOn, what: "the camera screen with input on");
        app.Host.Step(5);

        // The error ends the camera screen's initialisation and the window's open; nobody awaits that,
        // so it goes to the engine's report (log and crash reporting) at once, not to a later finaliser.
        Assert.Same(failure, Assert.Single(app.Unhandled));
        Assert.Single(app.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("System.IO.IOException: The device is busy.", StringComparison.Ordinal));
        Assert.Equal(0, app.ScenePresenter.BlockingCount.CurrentValue);
        Assert.True(app.InputOn);
        Assert.Equal(1, app.CameraDevices.Single().StartCount);
        Assert.Null(app.Find<RawImage>("previewImage").Texture);
    }
}
