using System.Text.Json;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// SIGKILL at the worst moments: no photo that does not decode, no preferences file that does not parse,
/// and the next start of the same installation finds what was written.
/// </summary>
[LongRunning(40)]
public class KillTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void AKillDuringASaveLeavesNoBrokenPhotoAndTheNextStartGoesOn()
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        // From before the click is seen (one frame is 33 ms) to after the photo is renamed into place. The
        // file is written and flushed ahead, so most kills land round the rename, or while a hidden file waits.
        int[] delays = [0, 15, 30, 45, 60, 80, 120];
        var staging = Path.Combine(home.State, "staging");
        string[] StagedFiles() => Directory.Exists(staging) ? Directory.GetFiles(staging) : [];
        string[] leftByTheKill = [];
        foreach (var delay in delays)
        {
            using var app = AppProcess.Start(args: ["--ads", "off", "--window", "1080x1920"], home: home);
            Shooting.Take(app, $"kill-{delay}");
            // the start before the camera screen removed what the last kill left staged
            Assert.All(leftByTheKill, f => Assert.False(File.Exists(f), $"{f} was left by a kill and is still there"));
            Shooting.ClearOverlays(app, interstitial: false);
            var save = app.WaitFor("saveButton", interactable: true);
            var before = home.FilesInPhotoFolder();
            app.ClickAt(save.Center.X, save.Center.Y);
            Thread.Sleep(delay);
            app.Kill();

            var added = home.FilesInPhotoFolder().Except(before).Select(Path.GetFileName).ToArray();
            leftByTheKill = StagedFiles();
            output.WriteLine($"killed {delay} ms after the click: {(added.Length == 0 ? "nothing written" : string.Join(", ", added))}; " +
                $"{leftByTheKill.Length} staged file(s) left");
            // a kill leaves nothing hidden in the album folder: the shot waited in the state folder, the press only renamed it
            Assert.Equal(home.Photos(), home.FilesInPhotoFolder());
            foreach (var photo in home.Photos()) AssertDecodes(photo, Shooting.VIRTUAL_CAMERA_WIDTH, Shooting.VIRTUAL_CAMERA_HEIGHT);
        }

        // Every shot reached the confirm screen, so the shot counter counted each; the next start reads it.
        using (var again = AppProcess.Start(args: ["--ads", "off", "--window", "1080x1920"], home: home))
        {
            Assert.Equal(delays.Length, again.WaitForIdle("CameraScreenPresenter").Shots);
            var shot = Shooting.Take(again, "after");
            var photosBefore = home.Photos();
            again.Click("saveButton");
            Assert.Equal(AppTexts.English("保存しました"), again.WaitFor("messageText").Text);
            var photo = Assert.Single(home.Photos().Except(photosBefore));
            output.WriteLine(Shooting.AssertPhotoShows(photo, shot));
            ExpectedLog.AssertOnlyExpected(again, ExpectedLog.INTERSTITIAL_NOT_LOADED);
        }
        Assert.Equal(home.Photos(), home.FilesInPhotoFolder());
        Assert.Empty(StagedFiles());
        output.WriteLine($"{home.Photos().Length} photos, nothing else in the album folder, nothing left staged");
        Assert.All(home.Photos(), p => AssertDecodes(p, Shooting.VIRTUAL_CAMERA_WIDTH, Shooting.VIRTUAL_CAMERA_HEIGHT));
    }

    [SkippableFact]
    public void AKillRightAfterAPreferenceWriteKeepsTheNewValue()
    {
        Needs.Display("xdotool");
        using var home = new TestHome();
        using (var app = AppProcess.Start(args: ["--ads", "off"], home: home))
        {
            app.WaitForIdle("CameraScreenPresenter");
            app.Click("settingButton");
            app.Click("soundButton");
            // The answer comes from the frame after the click was handled, which wrote the file.
            app.WaitUntil(() => !app.State().ShutterSound, what: "the sound switched off");
            app.Kill();
        }
        AssertPreferencesParse(home);
        using (var again = AppProcess.Start(args: ["--ads", "off"], home: home))
        {
            Assert.False(again.WaitForIdle("CameraScreenPresenter").ShutterSound);
            again.Click("settingButton");
            Assert.Equal("OFF", again.WaitFor("soundButtonText").Text);
            ExpectedLog.AssertOnlyExpected(again);
        }

        // Killed without waiting, the write has happened or not, but the file is never half there.
        for (var round = 0; round < 3; round++)
        {
            bool? sound;
            using (var app = AppProcess.Start(args: ["--ads", "off"], home: home))
            {
                sound = app.WaitForIdle("CameraScreenPresenter").ShutterSound;
                app.Click("settingButton");
                app.Click("soundButton");
                app.Kill();
            }
            AssertPreferencesParse(home);
            using var next = AppProcess.Start(args: ["--ads", "off"], home: home);
            var now = next.WaitForIdle("CameraScreenPresenter").ShutterSound;
            output.WriteLine($"round {round}: sound {sound} before the click, {now} after the kill");
            Assert.DoesNotContain(next.Problems, l => l.Message.StartsWith("Preferences file ", StringComparison.Ordinal));
            ExpectedLog.AssertOnlyExpected(next);
        }
        var others = Directory.GetFiles(home.Config).Where(f => !f.EndsWith("preferences.json", StringComparison.Ordinal)).ToArray();
        output.WriteLine($"other files in the config folder: {(others.Length == 0 ? "none" : string.Join(", ", others.Select(Path.GetFileName)))}");
        // A temporary file a kill left is removed by the next start; the instance lock stays (empty).
        Assert.Equal(["instance.lock"], others.Select(Path.GetFileName));
    }

    private static void AssertDecodes(string photo, int width, int height)
    {
        var decoded = RgbImage.FromJpeg(photo);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(("JPEG", width, height), RgbImage.Identify(photo));
    }

    private static void AssertPreferencesParse(TestHome home)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(home.PreferencesFile));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }
}
