/*
 * Runs the real app as a separate process and judges it by its exit code, its log lines and the
 * files it leaves behind. Each test first states through Needs what the machine must offer, then
 * starts the app with AppProcess, passing a TestHome where it has to plant or inspect files.
 * Because the app runs alongside the test, assertions follow a wait, either for the camera screen
 * to be idle or for the process to end.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>How the real program ends (signals, the end of its driver's input) and refuses to start.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[LongRunning(20)]
public class QuitAndStartTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void ASignalDuringASaveLetsThePhotoReachItsNameThenTheAppQuitsCleanly(string signal)
    {
        Needs.DisplayInputAndPictures();
        Needs.SignalDelivered(signal);
        using var home = new TestHome();
        using var app = AppProcess.Start(args: ["--ads", "off", "--window", "1080x1920"], home: home);
        Shooting.Take(app, "signal");
        Shooting.ClearOverlays(app, interstitial: false);
        var save = app.WaitFor("saveButton", interactable: true);
        app.ClickAt(save.Center.X, save.Center.Y);
        // Gives the click a moment to reach the app, so the signal lands near the start of the
        // save; the checks below hold whether or not the save had begun.
        Thread.Sleep(40);
        // kill -s takes the name without its prefix, so signal[3..] turns "SIGTERM" into "TERM".
        using (var kill = Process.Start("/bin/kill", ["-s", signal[3..], app.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();

        var exit = app.WaitForExit(30_000);
        // Written before the assertions, so the end of the log is there to read when the exit code
        // is wrong.
        output.WriteLine(app.LogTail(8));
        Assert.Equal(0, exit);
        Assert.Contains(app.Log, l => l.Message == $"{signal} received: quitting.");
        // The save had begun (or had not yet): either the whole photo is there or nothing, never a partial file.
        Assert.DoesNotContain(home.FilesInPhotoFolder(), f => f.EndsWith(".partial", StringComparison.Ordinal));
        Assert.True(home.Photos().Length <= 1);
        Assert.Empty(Directory.GetFiles(home.Config, "preferences.json.tmp-*"));
    }

    [SkippableFact]
    public void TheEndOfTheDriversInputQuitsTheApp()
    {
        Needs.Display("xdotool");
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        // No quit is requested here, so the exit below has to come from the closed input alone.
        app.CloseInput();
        Assert.Equal(0, app.WaitForExit(30_000));
        Assert.Contains(app.Log, l => l.Message == "Automation: command input closed; quitting");
    }

    [SkippableFact]
    public void ASecondInstanceOfTheSameUserIsRefusedAndLeftoversOfAKilledRunAreRemoved()
    {
        Needs.Display("xdotool");
        using var home = new TestHome();
        Directory.CreateDirectory(home.PhotoFolder);
        Directory.CreateDirectory(home.Config);
        // one an older version left in the album folder, one a shot left staged
        var partial = Path.Combine(home.PhotoFolder, ".Quorbel_20261224_101010_000.0123.partial");
        var staged = Path.Combine(home.State, "staging", ".Quorbel_0123456789abcdef0123456789abcdef.partial");
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllText(partial, "cut off");
        File.WriteAllText(staged, "looked at, never saved");
        File.WriteAllText(home.PreferencesFile + ".tmp-99999", "{");

        using var first = AppProcess.Start(args: ["--ads", "off"], home: home);
        first.WaitForIdle("CameraScreenPresenter");
        // The idle camera screen is the deadline for the clean-up: all three planted files must be
        // gone by then.
        Assert.False(File.Exists(partial));
        Assert.False(File.Exists(staged));
        Assert.False(File.Exists(home.PreferencesFile + ".tmp-99999"));

        // The first instance must still be running on the same home here, or there would be
        // nothing to refuse the second.
        using var second = AppProcess.Start(args: ["--ads", "off"], home: home);
        Assert.Equal(1, second.WaitForExit(20_000));
        var message = string.Join("\n", second.LogLines);
        Assert.Contains("Quorbel: Quorbel is already running for this user", message);
        // A clean exit shows the refused start did not bring down the running instance.
        Assert.Equal(0, first.Quit());
    }

    [SkippableTheory]
    [InlineData("relhome", null, 2, "Quorbel: No usable home folder is known (got \"relhome\")")]
    [InlineData(null, "x@y", 0, "The locale LANG=\"x@y\" is not usable; texts are in English.")]
    [InlineData(null, "@@@", 0, "The locale LANG=\"@@@\" is not usable; texts are in English.")]
    public void ABadEnvironmentGivesAMessageNotAnAbort(string? homeValue, string? lang, int code, string expected)
    {
        Needs.Display("xdotool");
        var environment = new Dictionary<string, string>();
        if (homeValue is not null) environment["HOME"] = homeValue;
        // The "relhome" row has no lang and gets a valid locale, so its home folder is the only
        // fault under test.
        using var app = AppProcess.Start(args: ["--ads", "off", "--lang", "en"], environment: environment, language: lang ?? "en_US.UTF-8");
        // Code 0 marks a fault the app survives with one warning, so the test must quit it;
        // otherwise the app must end by itself with that code.
        if (code == 0)
        {
            app.WaitForIdle("CameraScreenPresenter");
            Assert.Equal(0, app.Quit());
            Assert.Single(app.Problems, l => l.Message == expected && l.Level == 'W');
        }
        else
        {
            Assert.Equal(code, app.WaitForExit(20_000));
            Assert.Contains(expected, string.Join("\n", app.LogLines));
        }
    }
}
