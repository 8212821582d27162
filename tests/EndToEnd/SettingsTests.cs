/*
 * Runs the app twice over one TestHome: the first run switches the shutter sound off in the
 * settings dialog, the second must come up with it off. Both runs compare the app's reported state
 * with the text on the dialog's button.
 */
namespace Quorbel.Tests.EndToEnd;

/// <summary>The settings dialog's shutter-sound switch, through real clicks and across a restart.</summary>
public class SettingsTests
{
    [SkippableFact]
    public void SoundSwitchedOffStaysOffAfterARestart()
    {
        Needs.Display("xdotool");
        using var home = new TestHome();
        using (var app = AppProcess.Start(args: ["--ads", "off"], home: home))
        {
            app.WaitForIdle("CameraScreenPresenter");
            Assert.True(app.State().ShutterSound);
            app.Click("settingButton");
            Assert.Equal("ON", app.WaitFor("soundButtonText").Text);
            app.Click("soundButton");
            app.WaitUntil(() => app.Find("soundButtonText")?.Text == "OFF", what: "the sound button reading OFF");
            Assert.False(app.State().ShutterSound);
            app.Click("closeButton");
            app.WaitForIdle("CameraScreenPresenter");
            // The first run must end before the second starts, so that only what it left in the
            // shared home can carry the setting over.
            Assert.Equal(0, app.Quit());
            ExpectedLog.AssertOnlyExpected(app);
        }

        using (var again = AppProcess.Start(args: ["--ads", "off"], home: home))
        {
            again.WaitForIdle("CameraScreenPresenter");
            Assert.False(again.State().ShutterSound);
            again.Click("settingButton");
            Assert.Equal("OFF", again.WaitFor("soundButtonText").Text);
            ExpectedLog.AssertOnlyExpected(again);
        }
    }
}
