using Quorbel.Desktop;
using Quorbel.Media;
using Quorbel.Services;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.Media;

namespace Quorbel.Tests.App;

/// <summary>
/// The share sheet comes up only once its worker has written the shot; the screen that asked for it can be
/// left meanwhile (Cancel right after Share), and then the sheet must not come up over the camera screen
/// offering a shot that was thrown away.
/// </summary>
public class ShareRaceTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSheetComesUpOnlyWhileTheScreenThatAskedForItIsThere(bool cancelBeforeTheSheet)
    {
        using var app = new AppHarness();
        using var temp = new TempFolder();
        var encoder = new HeldEncoder(new ImageSharpJpegEncoder());
        var folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(temp.Combine("home")));
        var share = new DesktopShareService(folders, encoder, programs: new FakePrograms(DesktopSystem.Linux, "xdg-open", "xclip"),
            starter: new RecordingStarter(), environment: new DesktopEnvironment(temp.Combine("home")));
        app.Engine.Services.Share = share;
        app.Engine.Services.Overlays.Add(share.Sheet);
        app.StartToCameraScreen();
        app.Shoot();

        app.Click("shareButton");
        Assert.True(encoder.Started.Wait(TimeSpan.FromSeconds(10)), "the share's encoding did not start");
        if (cancelBeforeTheSheet) app.Cancel();
        encoder.Release.Set();
        app.Host.StepUntilDone(() => share.LastCommit is { IsCompleted: true }, "the share's preparation done");
        app.Host.Step(2);

        if (cancelBeforeTheSheet)
        {
            Assert.NotNull(app.CameraScreen);
            Assert.False(share.Sheet.Visible, "the share sheet came up over the camera screen with the cancelled shot");
            Assert.True(app.InputOn);
            // nothing will take the shared copy of a shot that is gone
            Assert.Empty(Directory.Exists(folders.Share) ? Directory.GetFiles(folders.Share, "Quorbel_*.jpg") : []);
        }
        else
        {
            Assert.NotNull(app.ConfirmScreen);
            Assert.True(share.Sheet.Visible);
            Assert.Single(Directory.GetFiles(folders.Share, "Quorbel_*.jpg"));
        }
        Assert.Empty(app.Unhandled);
    }
}
