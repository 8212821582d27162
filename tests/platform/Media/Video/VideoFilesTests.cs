/*
 * Checks how VideoFiles names a recording in progress, turns it into a finished video and salvages
 * what a killed run left behind, using real files in a temporary folder. RecordingPath gives the
 * hidden name, Keep moves that file to its visible name, and RecoverLeftovers does the same for
 * leftovers after cutting them to what plays. The last tests cover the free-space query and where
 * DesktopFolders puts videos.
 */
using Quorbel.Desktop;
using Quorbel.Media;
using Quorbel.Tests.Desktop;

namespace Quorbel.Tests.Media;

public class VideoFilesTests
{
    /// <summary>
    /// The milliseconds, 654, end the file names below; a name already taken moves on to 655.
    /// </summary>
    private static readonly DateTime started = new(2026, 12, 25, 9, 8, 7, 654);

    [Fact]
    public void ARecordingIsHiddenWhileItRunsAndKeptUnderItsStartTimeWithoutReplacingAVideo()
    {
        using var temp = new TempFolder();
        var files = new VideoFiles(temp.Path);
        var recording = files.RecordingPath(started);
        Assert.Equal(".Quorbel_20261225_090807_654.mp4.recording", Path.GetFileName(recording));

        // The contents differ so that the later reads can tell which recording ended up in which
        // file.
        File.WriteAllText(recording, "first");
        Assert.Equal(temp.Combine("Quorbel_20261225_090807_654.mp4"), files.Keep(recording));

        // Another recording of the same millisecond (a clock set back) takes the next free one.
        File.WriteAllText(recording, "second");
        var second = files.Keep(recording);
        Assert.Equal("Quorbel_20261225_090807_655.mp4", Path.GetFileName(second));
        Assert.Equal("first", File.ReadAllText(temp.Combine("Quorbel_20261225_090807_654.mp4")));
        Assert.Equal("second", File.ReadAllText(second));
        Assert.Equal(second, files.Newest());
    }

    [Fact]
    public void RecordingsLeftByAKillAreKeptToTheirLastWholeFragmentThoseWithoutOneRemovedAndOtherFilesLeftAlone()
    {
        using var temp = new TempFolder();
        var files = new VideoFiles(temp.Path);
        // Three whole fragments and a fourth whose mdat box, 5008 bytes when complete, stops at
        // 2000.
        File.WriteAllBytes(files.RecordingPath(started), Mp4Boxes.Build(Mp4Boxes.Recording(3) + " moof:100 mdat:5000/2000"));
        File.WriteAllText(files.RecordingPath(started.AddSeconds(1)), "");
        // the disk filled before the first fragment: a header alone does not play
        File.WriteAllBytes(files.RecordingPath(started.AddSeconds(2)), Mp4Boxes.Build("ftyp:20 moov:700 moof:100 mdat:5000/10"));
        File.WriteAllText(temp.Combine(".other.mp4.recording"), "not ours");
        // This takes the name the first leftover would get, so recovery must use 655.
        File.WriteAllText(temp.Combine("Quorbel_20261225_090807_654.mp4"), "a video already there");

        var kept = files.RecoverLeftovers();

        Assert.Equal(["Quorbel_20261225_090807_655.mp4"], kept.Select(Path.GetFileName));
        Assert.Equal(Mp4Boxes.Build(Mp4Boxes.Recording(3)), File.ReadAllBytes(kept[0]));
        Assert.Equal([".other.mp4.recording", "Quorbel_20261225_090807_654.mp4", "Quorbel_20261225_090807_655.mp4"], temp.Files());
        // The kept video no longer has a recording name, so a second pass has nothing to keep.
        Assert.Empty(files.RecoverLeftovers());
    }

    [Fact]
    public void TheFreeSpaceIsThatOfTheNearestFolderThatExists()
    {
        using var temp = new TempFolder();
        // Neither folder exists, so the query has to climb to the temporary one.
        var free = new VideoFiles(temp.Combine("not", "yet")).FreeBytes();
        Assert.NotNull(free);
        // Other programs may write to the disk between the two readings, so they may differ by up
        // to 64 MiB.
        Assert.Equal(new DriveInfo(temp.Path).AvailableFreeSpace, free!.Value, 64L * 1024 * 1024);
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "/home/u", "/home/u/Videos/Quorbel")]
    [InlineData(DesktopSystem.MacOS, "/Users/u", "/Users/u/Movies/Quorbel")]
    [InlineData(DesktopSystem.Windows, @"C:\Users\u", @"C:\Users\u\Videos\Quorbel")]
    public void TheVideosFolderFollowsTheSystem(DesktopSystem system, string home, string expected)
    {
        var env = new DesktopEnvironment(home);
        Assert.Equal(expected, new DesktopFolders(system, env).Videos);
    }

    [Fact]
    public void OnLinuxTheVideosFolderComesFromUserDirs()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine(".config"));
        // $HOME stands for the home given to DesktopEnvironment, here the temporary folder.
        File.WriteAllText(temp.Combine(".config", "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
        var env = new DesktopEnvironment(temp.Path);
        Assert.Equal(temp.Combine("Filme", "Quorbel"), new DesktopFolders(DesktopSystem.Linux, env).Videos);
    }
}
