/*
 * Starts the real app against files damaged beforehand and checks through its controls, log and
 * disk that it still reaches the camera screen. One test plants broken preferences in a temporary
 * home, the other a broken text table inside a throwaway copy of the build. The damage must be
 * written before AppProcess.Start, since it is start-up that is under test. Each folder is
 * declared before the app, so the app is disposed first and its folder after it.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>Damaged files the app reads at start: it starts anyway, says what it found, and loses nothing.</summary>
public class StartupFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Breaks off after a key with no value, so it cannot parse as JSON. Its shutter_sound of 0
    /// contradicts the default asserted below, so a partial read would show up.
    /// </summary>
    private const string GARBAGE = "{\"shutter_sound\": 0, \u0000\u00ff garbage \"number_of_shot\":";

    [SkippableFact]
    public void ADamagedPreferencesFileIsKeptAsideAndTheAppStartsWithDefaults()
    {
        Needs.Display("xdotool");
        using var home = new TestHome();
        Directory.CreateDirectory(home.Config);
        File.WriteAllText(home.PreferencesFile, GARBAGE);
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home);

        var idle = app.WaitForIdle("CameraScreenPresenter");
        Assert.True(idle.ShutterSound);
        Assert.Equal(0, idle.Shots);
        var warning = Assert.Single(app.Problems, l => l.Message.StartsWith("Preferences file ", StringComparison.Ordinal));
        output.WriteLine(warning.Message);
        Assert.Equal('W', warning.Level);
        Assert.Contains($"{home.PreferencesFile} is damaged", warning.Message);
        Assert.Contains("using defaults", warning.Message);
        // The end of the name varies, so the copy is found by pattern; a second copy would fail
        // here too.
        var kept = Assert.Single(Directory.GetFiles(home.Config, "preferences.json.damaged-*"));
        Assert.Contains($"kept as {kept}", warning.Message);
        Assert.Equal(GARBAGE, File.ReadAllText(kept));

        // The next write makes a sound file again, and the damaged copy stays.
        Shooting.Take(app, "shot");
        // The count started from the default 0, so one shot must give exactly 1 in the rewritten
        // file.
        using (var written = JsonDocument.Parse(File.ReadAllText(home.PreferencesFile)))
            Assert.Equal(1, written.RootElement.GetProperty("number_of_shot").GetInt32());
        Assert.Equal(GARBAGE, File.ReadAllText(kept));
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED, "Preferences file " + home.PreferencesFile);
    }

    [SkippableFact]
    public void TheTextTableTravelsInsideTheAppSoADamagedOrMissingFileBesideItChangesNothing()
    {
        Needs.Display("xdotool");
        using var copy = new AppCopy();
        // Where older builds kept the table: a damaged file there is not read at all.
        Directory.CreateDirectory(Path.Combine(copy.Folder, "localization"));
        File.WriteAllText(Path.Combine(copy.Folder, "localization", "lang.json"), "{ \"items\": [ { \"key\": \"ok\", \"ja\": \"OK\", ");
        using var app = AppProcess.Start(executable: copy.Executable, args: ["--ads", "off"]);

        app.WaitForIdle("CameraScreenPresenter");
        app.Click("settingButton");
        Assert.Equal(AppTexts.English("閉じる"), app.WaitFor("closeButton").Text);
        app.Click("closeButton");
        Shooting.Take(app, "shot");
        app.Click("saveButton");
        Assert.Equal(AppTexts.English("保存しました"), app.WaitFor("messageText").Text);
        // The preferences test lists its warning as expected; here no line about the table is, so
        // a complaint about the planted file would fail.
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
    }

    /// <summary>A copy of the Debug build in a temporary folder, to be damaged without touching the real one.</summary>
    private sealed class AppCopy : IDisposable
    {
        public AppCopy()
        {
            Folder = Directory.CreateTempSubdirectory("quorbel-app-copy-").FullName;
            var source = AppProcess.OutputFolder("Debug");
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps subfolders: source/a/b.dll becomes Folder/a/b.dll.
                var target = Path.Combine(Folder, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // Unix file modes are unsupported on Windows, where the call would throw.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Executable, File.GetUnixFileMode(Path.Combine(source, "Quorbel")));
        }

        public string Folder { get; }
        public string Executable => Path.Combine(Folder, "Quorbel");

        public void Dispose()
        {
            // An IOException, such as a file still in use, must not fail a finished test; other
            // exceptions still surface.
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
