using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>A release build switches its log off for the whole run once the splash has started.</summary>
public class ReleaseBuildTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void ReleaseBuildWritesNoLogLineAfterTheSplashHasStarted()
    {
        Needs.Display("xdotool");
        Needs.Build("Release");
        using var app = AppProcess.Start("Release", args: ["--ads", "on"]);

        // The splash's start step runs in the first frame; an answer from a later frame comes after it.
        app.WaitUntil(() => app.State().Frame >= 1, what: "the first frame");
        var splashStarted = DateTime.Now.TimeOfDay;
        var linesBefore = app.Log.Count;

        // A run that writes plenty of lines in a debug build: a shot with its interstitial, a save and its
        // dialog, the mirror, the settings with a preference write, a second shot cancelled by a key.
        app.WaitForIdle("CameraScreenPresenter");
        Thread.Sleep(1500);
        app.Click("switchViewButton");
        app.Click("shutterButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        app.Click("interstitialClose");
        app.WaitForGone("interstitialClose");
        app.Click("saveButton");
        app.WaitFor("okButton");
        Assert.Single(app.Home.Photos());
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);
        app.Click("settingButton");
        app.Click("soundButton");
        app.WaitUntil(() => !app.State().ShutterSound, what: "the sound switched off");
        app.Click("closeButton");
        app.WaitForIdle("CameraScreenPresenter");
        app.PressKey("space");
        app.WaitForIdle("ConfirmScreenPresenter");
        app.PressKey("Escape");
        app.WaitForIdle("CameraScreenPresenter");
        Assert.Equal(0, app.Quit());

        output.WriteLine($"{linesBefore} log lines before the splash started:");
        foreach (var line in app.Log) output.WriteLine($"  {line.Time} {line.Level} {line.Message}");
        // Times of day; a line is later than the splash's start when it lies less than 12 h after it.
        var late = app.Log.Where(l => (l.Time - splashStarted + TimeSpan.FromDays(1)).Ticks % TimeSpan.TicksPerDay < TimeSpan.TicksPerHour * 12).ToArray();
        Assert.True(late.Length == 0, "Log lines after the splash started:\n" + string.Join("\n", late.Select(l => $"{l.Time} {l.Level} {l.Message}")));
        Assert.Equal(linesBefore, app.Log.Count);
        // What else reaches standard error is native noise: ALSA looking for a sound card.
        var foreign = app.LogLines.Where(l => LogLine.Parse(l) is null && !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).ToArray();
        Assert.True(foreign.Length == 0, "Unexpected output on standard error:\n" + string.Join("\n", foreign));
    }
}
