using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Saving into a pictures folder that cannot take the photo: the failure dialog, nothing half-written left
/// behind, and an app that goes on — Cancel works, and once the fault is gone the next shot saves.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[LongRunning(20)]
public class SaveFaultTests(ITestOutputHelper output)
{
    public enum Fault
    {
        /// <summary>The photo folder exists and refuses new files (immutable for root, read-only otherwise).</summary>
        FolderNotWritable,
        /// <summary>A regular file sits where the photo folder would be created.</summary>
        FileInTheWay,
        /// <summary>The photo folder is a 1 MB tmpfs with 16 KB left: the write starts and runs out of space.</summary>
        DiskFull,
    }

    [SkippableTheory]
    [InlineData(Fault.FolderNotWritable)]
    [InlineData(Fault.FileInTheWay)]
    [InlineData(Fault.DiskFull)]
    public void AFailedSaveSaysSoLeavesNothingBehindAndTheAppGoesOn(Fault fault)
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        Skip.IfNot(OperatingSystem.IsLinux(), "The faults are set up with Linux tools.");
        using var condition = FaultCondition.Make(fault, home.PhotoFolder);
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home);

        Shooting.Take(app, "failing");
        app.Click("saveButton");
        app.WaitUntil(() => app.State().Dialogs.Contains("ConfirmDialog"), what: "the result dialog");
        Assert.Equal(AppTexts.English("保存"), app.WaitFor("titleText").Text);
        Assert.Equal(AppTexts.English("保存に失敗しました"), app.WaitFor("messageText").Text);
        var failure = app.WaitForLog("Could not save the photo");
        output.WriteLine($"{fault}: {failure.Message}");
        condition.AssertNothingLeft();
        // nor in the state folder, where the shot was written ahead when the album's disk allowed it
        var staging = Path.Combine(home.State, "staging");
        Assert.Empty(Directory.Exists(staging) ? Directory.GetFiles(staging) : []);

        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);

        condition.Lift();
        var shot = Shooting.Take(app, "after");
        app.Click("saveButton");
        Assert.Equal(AppTexts.English("保存しました"), app.WaitFor("messageText").Text);
        output.WriteLine(Shooting.AssertPhotoShows(Assert.Single(home.Photos()), shot));
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED, "Could not save the photo into " + home.PhotoFolder);
        Assert.Single(app.Problems, l => l.Message.StartsWith("Could not save the photo", StringComparison.Ordinal));
    }

    /// <summary>Sets a fault up before the app starts, lifts it on request, and undoes everything at the end.</summary>
    private sealed class FaultCondition : IDisposable
    {
        private readonly string folder;
        private Action? lift;
        private Action? cleanup;
        private Action assertNothingLeft = () => { };

        private FaultCondition(string folder) => this.folder = folder;

        public static FaultCondition Make(Fault fault, string folder)
        {
            var c = new FaultCondition(folder);
            try
            {
                switch (fault)
                {
                    case Fault.FolderNotWritable: c.MakeNotWritable(); break;
                    case Fault.FileInTheWay: c.PutFileInTheWay(); break;
                    case Fault.DiskFull: c.MountFullDisk(); break;
                }
            }
            catch
            {
                c.Dispose();
                throw;
            }
            return c;
        }

        public void AssertNothingLeft() => assertNothingLeft();

        /// <summary>Takes the fault away: the photo folder can take photos again.</summary>
        public void Lift()
        {
            var l = lift;
            lift = null;
            l?.Invoke();
        }

        public void Dispose()
        {
            try { Lift(); }
            finally
            {
                var c = cleanup;
                cleanup = null;
                c?.Invoke();
            }
        }

        private void AssertFolderHoldsOnly(params string[] allowed)
        {
            var left = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !allowed.Contains(n)).ToArray();
            Assert.True(left.Length == 0, $"the failed save left files behind: {string.Join(", ", left)}");
        }

        private void MakeNotWritable()
        {
            Directory.CreateDirectory(folder);
            if (Tools.IsRoot)
            {
                // root writes through any mode bits; only the immutable attribute stops it
                Needs.Programs("chattr");
                var set = Tools.Run("chattr", "+i", folder);
                Skip.If(set.ExitCode != 0, $"chattr +i does not work on this file system: {set.Stderr.Trim()}");
                lift = () => Tools.Run("chattr", "-i", folder).EnsureSuccess();
            }
            else
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                lift = () => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            assertNothingLeft = () => AssertFolderHoldsOnly();
        }

        private void PutFileInTheWay()
        {
            File.WriteAllText(folder, "not a folder");
            lift = () => File.Delete(folder);
            assertNothingLeft = () =>
            {
                Assert.True(File.Exists(folder), "the file in the photo folder's place is gone");
                Assert.Equal("not a folder", File.ReadAllText(folder));
                Assert.Equal([folder], Directory.GetFileSystemEntries(Path.GetDirectoryName(folder)!));
            };
        }

        private void MountFullDisk()
        {
            Needs.Root("mounting a small tmpfs as the photo folder");
            Needs.Programs("mount", "umount");
            Directory.CreateDirectory(folder);
            var mount = Tools.Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", folder);
            Skip.If(mount.ExitCode != 0, $"cannot mount a tmpfs here: {mount.Stderr.Trim()}");
            cleanup = () => Tools.Run("umount", folder).EnsureSuccess();

            // Fill it, then free 16 KB: a photo of this window is 50 KB or more, so its write starts and
            // then runs out of space.
            var filler = Path.Combine(folder, "filler");
            using (var stream = new FileStream(filler, FileMode.CreateNew))
            {
                var block = new byte[4096];
                try
                {
                    while (true)
                    {
                        stream.Write(block);
                        stream.Flush();
                    }
                }
                catch (IOException)
                {
                    // full
                }
                stream.SetLength(Math.Max(0, stream.Length - 16 * 1024));
            }
            lift = () => File.Delete(filler);
            assertNothingLeft = () => AssertFolderHoldsOnly("filler");
        }
    }
}
