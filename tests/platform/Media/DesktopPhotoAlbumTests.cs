/*
 * Checks how the desktop album turns a texture into a JPEG file in the pictures folder. Adding an
 * image starts the encoding on a worker, which writes the result ahead under a hidden name in a
 * staging folder; the commit renames that file into the album, or writes the photo from memory if
 * it cannot use it. The commit's task completes only while the test steps the host. Encoders and
 * writers that hold, fail or record their calls make the moments in between visible. Each test
 * keeps its files in a temporary home folder.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Quorbel.Desktop;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.EndToEnd;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;

namespace Quorbel.Tests.Media;

public class DesktopPhotoAlbumTests
{
    // 05:06:07.089 UTC is 14:06:07.089 at +09:00: names use the local time.
    private static readonly DateTimeOffset shotTime = new(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero);
    private const string SHOT_NAME = "Quorbel_20260304_140607_089";

    /// <summary>
    /// The fake clock stands still until a test advances it, so saves in one test fall into the
    /// same millisecond and get a predictable name. The custom zone keeps that name independent of
    /// the machine's own time zone.
    /// </summary>
    private static FakeTimeProvider FixedClock()
    {
        var clock = new FakeTimeProvider(shotTime);
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9"));
        return clock;
    }

    /// <summary>
    /// The folders are worked out anew from the same temporary home on each call, so separate calls
    /// for one temp folder give the same paths. The user's real pictures folder is not involved.
    /// </summary>
    private static DesktopFolders Folders(TempFolder temp) =>
        new(DesktopSystem.Current, new DesktopEnvironment(temp.Combine("home")));

    /// <summary>
    /// Whatever a test leaves out is the real thing, except the clock: the ImageSharp encoder, and
    /// for a null writer the album's own choice.
    /// </summary>
    private static DesktopPhotoAlbum Album(TempFolder temp, IJpegEncoder? encoder = null, IPhotoFileWriter? writer = null) =>
        new(Folders(temp), encoder ?? new ImageSharpJpegEncoder(), clock: FixedClock(), writer: writer);

    /// <summary>
    /// The task returned here does not complete by itself: the caller has to step the host until it
    /// has. The request is not disposed either, so cleaning up after a commit is left to the album.
    /// </summary>
    private static Task<bool> Save(DesktopPhotoAlbum album, string? albumName = null)
    {
        var request = album.CreateSaveRequest(albumName);
        request.AddImage(TestImages.Texture());
        return request.CommitAsync();
    }

    /// <summary>
    /// The upper limit for waits on background work. A wait ends as soon as its condition holds, so
    /// a generous value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void AnAddedImageIsEncodedWrittenAndFlushedOutsideTheAlbumBeforeTheCommitWhichOnlyRenamesIt()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folder = Folders(temp).Pictures;
        var staging = Folders(temp).Staging;
        // The held encoder stops inside the encoding until it is released. That proves the work
        // starts with AddImage, and lets the test look at the disk before anything can have been
        // written.
        var held = new HeldEncoder(new ImageSharpJpegEncoder());
        var writer = new RecordingWriter();
        using var request = Album(temp, held, writer).CreateSaveRequest();
        request.AddImage(TestImages.Texture());
        Assert.True(held.Started.Wait(patience), "the encoding did not start when the image was added");
        Assert.Empty(temp.Files());
        held.Release.Set();
        // The file is read only after its close has been recorded; earlier it could still be
        // incomplete.
        Assert.True(writer.Closed.Wait(patience), "the JPEG was not written ahead of the commit");

        // What the commit will find: a whole JPEG, flushed, under a hidden name in the app's own staging
        // folder, where no folder-sync tool or viewer of the album looks; the album folder has nothing yet.
        Assert.Empty(Directory.GetFiles(folder));
        var staged = Assert.Single(Directory.GetFiles(staging));
        var stagedName = Path.GetFileName(staged);
        Assert.Matches(@"^\.Quorbel_.*\.partial$", stagedName);
        // The order matters: the flush to disk comes before the close, so the later rename moves a
        // file whose content is already written out.
        Assert.Equal(["CreateDirectory", "CreateDirectory", "CreateDirectory", "CreateNew " + stagedName, "FlushToDisk", "Close " + stagedName], writer.Calls);
        var bytes = File.ReadAllBytes(staged);
        using (var image = Image.Load(bytes)) Assert.Equal((64, 48), (image.Width, image.Height));

        // The note goes into the same list as the writer's calls, so it separates the work done
        // ahead from the work of the commit.
        writer.Note("commit");
        var save = request.CommitAsync();
        host.StepUntilDone(() => save.IsCompleted, "the save");

        Assert.True(save.Outcome());
        // There is no CreateNew and no flush after the note: the commit only looks for a free name
        // and moves the file.
        Assert.Equal(["Exists " + SHOT_NAME + ".jpg", $"TryMoveNew {stagedName} {SHOT_NAME}.jpg"], writer.CallsAfter("commit"));
        Assert.Equal([SHOT_NAME + ".jpg"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(staging));
        // Equal bytes show that the photo is the staged file itself and was not encoded a second
        // time.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Join(folder, SHOT_NAME + ".jpg")));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void WhereTheStagingFolderIsOnAnotherFileSystemNothingIsWrittenAheadAndTheCommitWritesThePhoto()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folders = Folders(temp);
        // a rename between two disks would be a copy: the photo is written at the commit instead
        var writer = new RecordingWriter { FileSystems = path => path == folders.Staging ? "disk B" : "disk A" };
        var album = Album(temp, writer: writer);
        using var request = album.CreateSaveRequest();
        request.AddImage(TestImages.Texture());
        // Two folder creations and no save in progress show that the work ahead has got as far as
        // it should. The short sleep after it gives a wrongly started write time to appear in the
        // list.
        Assert.True(SpinWait.SpinUntil(() => album.SavesInProgress == 0 && writer.Calls.Count(c => c == "CreateDirectory") >= 2, patience));
        Thread.Sleep(100);
        Assert.DoesNotContain(writer.Calls, c => c.StartsWith("CreateNew", StringComparison.Ordinal));

        writer.Note("commit");
        var save = request.CommitAsync();
        host.StepUntilDone(() => save.IsCompleted, "the save");

        Assert.True(save.Outcome());
        var after = writer.CallsAfter("commit");
        // The hidden name cannot be predicted, so it is cut out of the recorded call, after the
        // "CreateNew " prefix, and used in the expected list below.
        var hidden = after.Single(c => c.StartsWith("CreateNew ", StringComparison.Ordinal))["CreateNew ".Length..];
        Assert.Matches(@"^\.Quorbel_.*\.partial$", hidden);
        // Even without staging the photo is written and flushed under the hidden name first and
        // gets its final name last, so an unfinished file does not show under a photo's name.
        Assert.Equal(["CreateDirectory", "CreateNew " + hidden, "FlushToDisk", "Close " + hidden, "Exists " + SHOT_NAME + ".jpg",
            $"TryMoveNew {hidden} {SHOT_NAME}.jpg"], after);
        Assert.Equal([SHOT_NAME + ".jpg"], Directory.GetFiles(folders.Pictures).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(folders.Staging));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The three cases give the request up at successive stages: before there are any bytes, with a
    /// file written but held in its flush, and with the file complete.
    /// </summary>
    [Theory]
    [InlineData("while-encoding")]
    [InlineData("while-flushing")]
    [InlineData("once-staged")]
    public void ARequestGivenUpRemovesItsStagedFileWithoutWaitingForIt(string when)
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folder = Folders(temp).Pictures;
        var held = new HeldEncoder(new ImageSharpJpegEncoder());
        var writer = new RecordingWriter { HoldFlush = when == "while-flushing" };
        var request = Album(temp, held, writer).CreateSaveRequest();
        request.AddImage(TestImages.Texture());
        Assert.True(held.Started.Wait(patience), "the encoding did not start when the image was added");
        if (when != "while-encoding") held.Release.Set();
        if (when == "while-flushing") Assert.True(writer.Flushing.Wait(patience), "the staged file was not being flushed");
        if (when == "once-staged")
        {
            Assert.True(writer.Closed.Wait(patience), "the JPEG was not written ahead of the commit");
            Assert.Single(Directory.GetFiles(Folders(temp).Staging));
        }

        // In the first two cases the worker is still held here and is released only further down,
        // so a Dispose that waited for it would hang the test.
        request.Dispose();
        // The caller is the main thread: it went on while the worker was still busy.
        if (when != "once-staged") Assert.DoesNotContain("FlushToDisk", writer.Calls);
        // Both holds are opened in each case; for one that is open already or was not used this
        // changes nothing.
        held.Release.Set();
        writer.Release.Set();

        // The worker removes the file in its own time, so the test waits for the recorded delete
        // before it checks that the folder is empty.
        Assert.True(SpinWait.SpinUntil(() => writer.Calls.Any(c => c.StartsWith("Delete ", StringComparison.Ordinal)), patience),
            "the staged file of the given-up request was not removed");
        Assert.Empty(temp.Files());
        Assert.DoesNotContain(writer.Calls, c => c.StartsWith("TryMoveNew", StringComparison.Ordinal));
        // A commit after Dispose does not throw: it gives false and a single error line.
        Assert.False(request.CommitAsync().Outcome());
        Assert.Contains("given up already", Assert.Single(host.Errors()));
    }

    [Fact]
    public void AQuitKeepsTheSavedPhotoAndRemovesTheHiddenFilesOfShotsOnlyLookedAt()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folder = Folders(temp).Pictures;
        var writer = new RecordingWriter();
        var album = Album(temp, writer: writer);
        // one shot still on its confirm screen when the app quits, one saved
        var lookedAt = album.CreateSaveRequest();
        lookedAt.AddImage(TestImages.Texture());
        // This second request is committed while the first stays open, so both have files in the
        // same staging folder for a time.
        var save = Save(album);
        host.StepUntilDone(() => save.IsCompleted, "the save");
        Assert.True(save.Outcome());
        var staging = Folders(temp).Staging;
        // The saved shot's file has been moved out by now, so the one that remains must belong to
        // the shot only looked at.
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(staging).Length == 1, patience), "the looked-at shot was not staged");

        // The first request is neither committed nor disposed, so the removal checked below has to
        // come from this call.
        Assert.True(album.WaitForSaves(patience));

        Assert.Equal([SHOT_NAME + ".jpg"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(staging));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void AFailedEncodingThatNobodyWantsIsNoUnobservedTaskFault()
    {
        var faults = 0;
        void Note(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            // The event is raised for the whole process, so faults from other tests can arrive
            // here too; the message picks out this encoder's. The handler does not run on the
            // test's thread, hence the interlocked count.
            if (e.Exception.InnerExceptions.Any(x => x.Message == BrokenEncoder.FAILURE)) Interlocked.Increment(ref faults);
        }
        using var host = new TestHost();
        using var temp = new TempFolder();
        var encoder = new BrokenEncoder();
        TaskScheduler.UnobservedTaskException += Note;
        try
        {
            GiveUpAnEncoding(Album(temp, encoder));
            Assert.True(encoder.Failed.Wait(patience), "the encoding did not run");
            // A faulted task nobody looked at is reported when it is collected.
            for (var round = 0; round < 10; round++)
            {
                // The encoder signals from inside its failing call, slightly before its task is
                // marked as faulted. Several rounds with a pause let the task fault first and then
                // be collected and finalized.
                Thread.Sleep(20);
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        finally
        {
            // The event is static, so without this the handler would stay attached after the test.
            TaskScheduler.UnobservedTaskException -= Note;
        }
        Assert.Equal(0, faults);
        Assert.Empty(temp.Files());
    }

    /// <summary>Apart, so that nothing of the request stays reachable from the test.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void GiveUpAnEncoding(DesktopPhotoAlbum album)
    {
        var request = album.CreateSaveRequest();
        request.AddImage(TestImages.Texture());
        request.Dispose();
    }

    /// <summary>
    /// Each case spoils the file written ahead in another way: its write breaks off, its creation
    /// is refused, it is deleted, or something else takes its name. The save has to succeed in all
    /// of them.
    /// </summary>
    [Theory]
    [InlineData("disk-full-while-staging")]
    [InlineData("write-refused-while-staging")]
    [InlineData("staged-file-swept")]
    [InlineData("staged-file-replaced-by-a-link")]
    [InlineData("staged-file-replaced-by-another-file")]
    public void ACommitThatFindsNoStagedFileWritesThePhotoFromMemory(string what)
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folder = Folders(temp).Pictures;
        // Only the first file fails, after 1000 bytes. That is the one written ahead, so the
        // commit's own file goes through.
        FailingWriter? failing = what == "disk-full-while-staging" ? new FailingWriter(bytesBeforeFailure: 1000, failingFiles: 1) : null;
        var recording = new RecordingWriter { RefuseCreates = what == "write-refused-while-staging" ? 1 : 0 };
        // The recording writer is used unless the case needs the failing one, and the count of
        // created files further down is taken from whichever was in use.
        var album = Album(temp, writer: (IPhotoFileWriter?)failing ?? recording);
        using var request = album.CreateSaveRequest();
        request.AddImage(TestImages.Texture());
        if (what == "staged-file-swept")
        {
            Assert.True(recording.Closed.Wait(patience), "the JPEG was not written ahead of the commit");
            // as the start of another run would (with its lock, no other run's save is in progress)
            album.RemoveLeftovers();
            // This makes sure the staged file really is gone; otherwise the commit would simply
            // rename it and the case would prove nothing.
            Assert.Empty(Directory.GetFiles(Folders(temp).Staging));
        }
        var outside = temp.Combine("outside.txt");
        if (what.StartsWith("staged-file-replaced", StringComparison.Ordinal))
        {
            // while the confirm screen shows, someone puts something else under the hidden name
            Assert.True(recording.Closed.Wait(patience), "the JPEG was not written ahead of the commit");
            var staged = Assert.Single(Directory.GetFiles(Folders(temp).Staging));
            File.WriteAllText(outside, "not a photo");
            // The staged file has to go first, because neither the link nor the copy can be
            // created over an existing name.
            File.Delete(staged);
            if (what.EndsWith("link", StringComparison.Ordinal)) File.CreateSymbolicLink(staged, outside);
            else File.Copy(outside, staged);
        }
        var save = request.CommitAsync();
        host.StepUntilDone(() => save.IsCompleted, "the save");

        Assert.True(save.Outcome());
        Assert.Empty(host.Errors());
        Assert.Equal([SHOT_NAME + ".jpg"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // Had the commit renamed whatever lay under the hidden name, the album would now hold the
        // link. The next check shows that nothing was written through the link to its target
        // either.
        Assert.Null(new FileInfo(Path.Join(folder, SHOT_NAME + ".jpg")).LinkTarget);
        if (File.Exists(outside)) Assert.Equal("not a photo", File.ReadAllText(outside));
        using (var photo = Image.Load(Path.Join(folder, SHOT_NAME + ".jpg"))) Assert.Equal((64, 48), (photo.Width, photo.Height));
        // one file written ahead (or tried), one at the commit
        var created = failing?.Created.Count ?? recording.Calls.Count(c => c.StartsWith("CreateNew ", StringComparison.Ordinal));
        Assert.Equal(2, created);
        // One failure is recorded, and the partial file was on disk at that moment, so there was
        // something to clean up.
        if (failing is not null) Assert.Equal([true], failing.ExistedAtFailure);
    }

    [Fact]
    public void SavesInTheSameMillisecondGetSuffixesAndNeverReplaceAPhoto()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folder = Folders(temp).Pictures;
        Directory.CreateDirectory(folder);
        // This file takes the plain name before the saves begin, so the four saves must move on to
        // the suffixes _1 to _4.
        File.WriteAllText(Path.Join(folder, SHOT_NAME + ".jpg"), "an earlier photo");
        var album = Album(temp, JpegEncoderTests.Create("turbojpeg"));

        // ToArray starts the four saves before the first frame is stepped, so they can overlap and
        // compete for the same name.
        var saves = Enumerable.Range(0, 4).Select(_ => Save(album)).ToArray();
        host.StepUntilDone(() => saves.All(s => s.IsCompleted), "the saves");

        Assert.All(saves, s => Assert.True(s.Outcome()));
        // A folder listing has no guaranteed order, so it is sorted. In ordinal order "." comes
        // before "_", which puts the plain name ahead of the suffixed ones.
        Assert.Equal(
            [$"{SHOT_NAME}.jpg", $"{SHOT_NAME}_1.jpg", $"{SHOT_NAME}_2.jpg", $"{SHOT_NAME}_3.jpg", $"{SHOT_NAME}_4.jpg"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("an earlier photo", File.ReadAllText(Path.Join(folder, SHOT_NAME + ".jpg")));
        for (var i = 1; i <= 4; i++)
        {
            using var photo = Image.Load(Path.Join(folder, $"{SHOT_NAME}_{i}.jpg"));
            Assert.Equal((64, 48), (photo.Width, photo.Height));
        }
        Assert.Empty(host.Errors());
        Assert.Equal(4, host.Log.Messages.Count(m => m.StartsWith("Saved the photo ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheCommitCompletesOnTheMainThreadAfterTheWorkIsDoneOffIt()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var album = Album(temp);
        var photo = Path.Join(Folders(temp).Pictures, SHOT_NAME + ".jpg");

        var save = Save(album);
        // The file appears while no frame runs, so the work is not on the main thread; the task completes
        // only when a frame drains the main thread's queue.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(photo), TimeSpan.FromSeconds(20)), "the photo was not written");
        // The file appears a little before the worker has finished, so the pause lets the
        // completion get queued; after that a single step has to be enough.
        Thread.Sleep(50);
        Assert.False(save.IsCompleted);
        host.Step();
        Assert.True(save.IsCompleted);
        Assert.True(save.Outcome());
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below; "no-image" is handled by its
    /// default branch.
    /// </summary>
    public static TheoryData<string> Failures => new() { "folder-not-creatable", "read-only-folder", "disk-full", "encoder-error", "no-image" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedSaveCompletesFalseWithOneErrorLineAndLeavesNoFile(string failure)
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folders = Folders(temp);
        FailingWriter? writer = null;
        IJpegEncoder? encoder = null;
        string reason;
        switch (failure)
        {
            case "folder-not-creatable":
                Directory.CreateDirectory(temp.Combine("home"));
                // A plain file in place of the parent folder makes it impossible to create the
                // album folder below it. The home folder is created first because writing a file
                // does not create its parent.
                File.WriteAllText(folders.UserPictures, "a file where the pictures folder should be");
                reason = folders.Pictures;
                break;
            case "read-only-folder":
                Directory.CreateDirectory(folders.Pictures);
                MakeReadOnly(folders.Pictures);
                reason = folders.Pictures;
                break;
            case "disk-full":
                // With no number of failing files given, the write ahead and the commit's second
                // attempt both break off, as the last assert in the try block expects.
                writer = new FailingWriter(bytesBeforeFailure: 1000);
                reason = "No space left on device";
                break;
            case "encoder-error":
                encoder = new BrokenEncoder();
                reason = "the encoder ran out of memory";
                break;
            default:
                reason = "no image";
                break;
        }
        // The first case plants a file of its own, so the check afterwards compares with this list
        // instead of expecting an empty folder.
        var before = temp.Files();
        try
        {
            var album = Album(temp, encoder, writer);
            var request = album.CreateSaveRequest();
            if (failure != "no-image") request.AddImage(TestImages.Texture());
            var save = request.CommitAsync();
            host.StepUntilDone(() => save.IsCompleted, "the save");

            Assert.False(save.Outcome());
            // The write ahead may have failed as well as the commit, yet only one line may reach
            // the log, and it has to carry the reason.
            var error = Assert.Single(host.Errors());
            Assert.Contains(reason, error);
            Assert.Equal(before, temp.Files());
            // the write ahead of the commit failed, and the commit's own write from memory did again
            if (writer is not null) Assert.Equal([true, true], writer.ExistedAtFailure);
        }
        finally
        {
            // This has to happen even when an assert fails, and before the temporary folder is
            // disposed, because files in a read-only folder cannot be removed.
            if (failure == "read-only-folder") MakeWritable(folders.Pictures);
        }
    }

    /// <summary>
    /// The names cover parent folders, nesting, an absolute path, Windows separators and drive
    /// prefixes, and blank text. The Windows forms are refused on other systems too.
    /// </summary>
    [Theory]
    [InlineData("../Outside")]
    [InlineData("..")]
    [InlineData("Nested/Album")]
    [InlineData("/tmp/quorbel-album-escape")]
    [InlineData(@"..\Outside")]
    [InlineData("C:Outside")]
    [InlineData("")]
    [InlineData("  ")]
    public void AnAlbumNameThatWouldLeaveThePicturesFolderIsRefused(string albumName)
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var save = Save(Album(temp), albumName);
        host.StepUntilDone(() => save.IsCompleted, "the save");

        Assert.False(save.Outcome());
        Assert.Contains("refused", Assert.Single(host.Errors()));
        Assert.Empty(temp.Files());
        // This path lies outside the temporary folder, so the check on temp.Files() would not
        // notice it.
        Assert.False(Directory.Exists("/tmp/quorbel-album-escape"));
    }

    [Fact]
    public void ANamedAlbumIsAFolderOfThatNameInThePicturesFolder()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var save = Save(Album(temp), "Holidays 2026");
        host.StepUntilDone(() => save.IsCompleted, "the save");

        Assert.True(save.Outcome());
        // The paths are relative to the temporary folder. A single entry also shows that no staged
        // file was left beside the photo.
        Assert.Equal([Path.Join("home", "Pictures", "Holidays 2026", SHOT_NAME + ".jpg")], temp.Files());
    }

    [Fact]
    public void APhotoCutOffMidWriteIsOnlyAHiddenPartialFileAndIsRemovedWhenTheWriteFails()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        // This writer stops in the middle of a file and waits, which holds the disk in the state a
        // killed process would leave behind.
        var writer = new InterruptedWriter();
        var folders = Folders(temp);
        var save = Save(Album(temp, writer: writer));
        try
        {
            Assert.True(writer.Stopped.Wait(TimeSpan.FromSeconds(20)), "the write did not start");
            // What a kill at this moment leaves: one hidden, unfinished file in the staging folder, none in the album.
            var name = Path.GetFileName(Assert.Single(Directory.GetFiles(folders.Staging)));
            Assert.StartsWith(".", name);
            Assert.EndsWith(".partial", name);
            Assert.Empty(Directory.GetFiles(folders.Pictures));
            // The length shows that the write really was cut off part-way: the file holds 1000
            // bytes and not a whole JPEG.
            Assert.Equal(1000, new FileInfo(Path.Join(folders.Staging, name)).Length);
        }
        finally
        {
            // Released in the finally block, so that a failed assert does not leave the worker
            // blocked.
            writer.Release.Set();
        }
        host.StepUntilDone(() => save.IsCompleted, "the save");
        // Once released the write fails, so the save gives false and the hidden file has to
        // disappear as well.
        Assert.False(save.Outcome());
        Assert.Empty(Directory.GetFiles(folders.Pictures));
        Assert.Empty(Directory.GetFiles(folders.Staging));
    }

    [Fact]
    public void TheFirstSaveIntoAFolderRemovesWhatAKilledSaveLeftThereLongAgo()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folder = Folders(temp).Pictures;
        Directory.CreateDirectory(folder);
        var old = Path.Join(folder, $".{SHOT_NAME}.0123.partial");
        var recent = Path.Join(folder, $".{SHOT_NAME}.4567.partial");
        var photo = Path.Join(folder, "Quorbel_20200101_000000_000.jpg");
        foreach (var f in new[] { old, recent, photo }) File.WriteAllText(f, "x");
        // The two partial files differ only in age: one is two hours old, the other just written.
        // The photo is far older than both but has no hidden partial name, so age alone must not
        // remove it.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-2));
        File.SetLastWriteTimeUtc(photo, DateTime.UtcNow.AddDays(-2000));

        var save = Save(Album(temp));
        host.StepUntilDone(() => save.IsCompleted, "the save");

        Assert.True(save.Outcome());
        Assert.False(File.Exists(old));
        // A recent one may be another program's save in progress.
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(photo));
    }

    [Fact]
    public void TheStartRemovesEveryStagedFileAndThoseAnOlderVersionLeftInTheAlbumFolder()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folders = Folders(temp);
        Directory.CreateDirectory(folders.Pictures);
        Directory.CreateDirectory(folders.Staging);
        var staged = Path.Join(folders.Staging, ".Quorbel_0123456789abcdef.partial");
        var older = Path.Join(folders.Pictures, $".{SHOT_NAME}.0123.partial");
        var photo = Path.Join(folders.Pictures, SHOT_NAME + ".jpg");
        var other = Path.Join(folders.Staging, "notes.txt");
        // These files are all brand new, so what the start removes is decided by name and folder
        // and not by age, unlike at the first save into a folder.
        foreach (var f in new[] { staged, older, photo, other }) File.WriteAllText(f, "x");

        Album(temp).RemoveLeftovers();

        Assert.False(File.Exists(staged));
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(photo));
        Assert.True(File.Exists(other));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondCommitOfAShotAlreadySavedWritesNoSecondCopyUnlessThePhotoIsGone(bool removedSince)
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var folders = Folders(temp);
        // This object is handed to the album, which records in it what was saved; the test listens
        // to its event to count the photos really written.
        var saved = new SavedPhotos();
        var album = new DesktopPhotoAlbum(folders, new ImageSharpJpegEncoder(), clock: FixedClock(), saved: saved);
        var shot = TestImages.Texture();
        var news = new List<string>();
        saved.Saved += news.Add;

        // Each call makes a new request for the same texture object, as pressing Save twice on one
        // shot would. The host is stepped to the end in here, so the returned task has already
        // completed.
        Task<bool> Commit()
        {
            var request = album.CreateSaveRequest();
            request.AddImage(shot);
            var save = request.CommitAsync();
            host.StepUntilDone(() => save.IsCompleted, "the save");
            request.Dispose();
            return save;
        }
        Assert.True(Commit().Outcome());
        var first = Path.Join(folders.Pictures, SHOT_NAME + ".jpg");
        if (removedSince) File.Delete(first);
        Assert.True(Commit().Outcome());

        // Both cases end with one file under the plain name: either the second commit wrote
        // nothing, or the deleted photo's name was free again.
        Assert.Equal([SHOT_NAME + ".jpg"], Directory.GetFiles(folders.Pictures).Select(Path.GetFileName));
        // The event comes once for each file written, so the skipped second commit succeeds
        // without raising it.
        Assert.Equal(removedSince ? [first, first] : [first], news);
        Assert.Equal(removedSince ? 0 : 1, host.Log.Messages.Count(m => m.Contains("no second copy", StringComparison.Ordinal)));
        // the second request's file written ahead is removed too
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(folders.Staging).Length == 0, patience), "a staged file was left");
        // another shot is a photo of its own
        var request = album.CreateSaveRequest();
        request.AddImage(TestImages.Texture());
        var other = request.CommitAsync();
        host.StepUntilDone(() => other.IsCompleted, "the other save");
        Assert.True(other.Outcome());
        // The texture from a new call counts as a different shot although the clock has not moved,
        // so it is saved as a second file.
        Assert.Equal(2, Directory.GetFiles(folders.Pictures).Length);
        Assert.Empty(host.Errors());
    }

    [SkippableTheory]
    [InlineData("turbojpeg")]
    [InlineData("imagesharp")]
    public void EveryPhotoCarriesTheShotsTimeTheProgramTheCameraAndItsSizeInItsExif(string encoder)
    {
        // The fields are read back with an independent program, so the test is skipped where that
        // is not installed.
        Skip.IfNot(Tools.Exists("exiftool"), "exiftool is not installed (Debian: libimage-exiftool-perl; scripts/test.sh installs it).");
        using var host = new TestHost();
        using var temp = new TempFolder();
        var clock = FixedClock();
        // The variable is captured by the exif source's callback, so setting it to null later
        // changes what a late reader would get.
        ExifCamera? camera = new("Acme Optics", "HD Webcam C9");
        var exif = new PhotoExifSource(PhotoExifSource.SoftwareOf("2.5.0"), () => camera);
        var album = new DesktopPhotoAlbum(Folders(temp), JpegEncoderTests.Create(encoder), clock: clock, exif: exif);

        var request = album.CreateSaveRequest();
        request.AddImage(TestImages.Texture(96, 40));
        // the shot was taken when it was added, not when Save was pressed
        clock.Advance(TimeSpan.FromSeconds(30));
        // From here on the callback returns no camera. The make and model expected below can
        // therefore only come from a reading made before the commit.
        camera = null;
        var save = request.CommitAsync();
        host.StepUntilDone(() => save.IsCompleted, "the save");
        Assert.True(save.Outcome());

        var photo = Assert.Single(Directory.GetFiles(Folders(temp).Pictures));
        var fields = ExifSegmentTests.Exiftool(photo);
        // Had the time been taken at the commit, 30 seconds later, this would read 14:06:37.
        Assert.Equal("2026:03:04 14:06:07", fields["ExifIFD:DateTimeOriginal"].GetString());
        Assert.Equal("+09:00", fields["ExifIFD:OffsetTimeOriginal"].GetString());
        Assert.Equal("Quorbel 2.5.0", fields["IFD0:Software"].GetString());
        Assert.Equal("Acme Optics", fields["IFD0:Make"].GetString());
        Assert.Equal("HD Webcam C9", fields["IFD0:Model"].GetString());
        Assert.Equal(1, fields["IFD0:Orientation"].GetInt32());
        // The size is checked both as the Exif fields state it and as the JPEG itself has it.
        // Width and height differ, so swapped values would show.
        Assert.Equal((96, 40), (fields["ExifIFD:ExifImageWidth"].GetInt32(), fields["ExifIFD:ExifImageHeight"].GetInt32()));
        Assert.Equal((96, 40), (fields["File:ImageWidth"].GetInt32(), fields["File:ImageHeight"].GetInt32()));
        Assert.DoesNotContain(fields.Keys, k => k.StartsWith("GPS", StringComparison.Ordinal));
        using (var image = Image.Load(photo)) Assert.Equal((96, 40), (image.Width, image.Height));
    }

    /// <summary>Permission bits do not stop root, so as root the folder is also made immutable.</summary>
    private static void MakeReadOnly(string folder)
    {
        // Read and execute stay allowed, so the folder can still be listed while creating files in
        // it is refused.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWrite(folder)) RunTool("chattr", "+i", folder);
        // Without this check a folder that stayed writable would let the save succeed, and the
        // test would fail with a misleading message.
        Assert.False(CanWrite(folder), $"Could not make {folder} read-only for this user.");
    }

    private static void MakeWritable(string folder)
    {
        // The immutable flag has to go first, because while it is set even root cannot change the
        // folder's permissions.
        if (Environment.IsPrivilegedProcess) RunTool("chattr", "-i", folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Tries a real write instead of reading the permission bits, since those do not tell what root
    /// may do. The probe file is deleted again, so it does not show up in the file lists.
    /// </summary>
    private static bool CanWrite(string folder)
    {
        var probe = Path.Join(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void RunTool(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            // The exit code is not looked at: MakeReadOnly tests the folder itself afterwards.
            process.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without the tool the check that follows says what went wrong.
        }
    }
}
