/*
 * Tests how the desktop photo roll finds the newest photo, decodes thumbnails, picks a viewer to
 * launch and announces a save. Tests that await the roll's work pass its task through Run, which
 * steps the TestHost until the task has completed. Pictures live under a TempFolder, and
 * RecordingStarter keeps each launch for inspection, so no viewer opens. In the last test the
 * album and the roll are given the same SavedPhotos and folders, and a commit made through the
 * album has to reach the roll.
 */
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Media;

public class DesktopPhotoRollTests
{
    /// <summary>The work resumes on the test host's main thread, which runs only while frames are stepped.</summary>
    private static async Task<T> Run<T>(TestHost host, Task<T> task)
    {
        // Stepping has to come before the await: awaiting an unfinished task here would hang,
        // because nothing else steps the frames. Once the task has completed, the await only
        // unwraps its result or rethrows its failure.
        host.StepUntilDone(() => task.IsCompleted, "the task");
        return await task;
    }

    private static void WriteJpeg(string path, int width, int height, Rgba32 left, Rgba32 right)
    {
        using var image = new Image<Rgba32>(width, height);
        // The split is at width / 2, so a picture 96 wide has the left colour at x 0..47 and the
        // right colour at x 48..95.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image[x, y] = x < width / 2 ? left : right;
        image.SaveAsJpeg(path);
    }

    [Fact]
    public void TheNewestPhotoIsTheOneNamedLastAndOtherFilesDoNotCount()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("Quorbel");
        // A folder that does not exist gives null and no exception, the same answer as the empty
        // folder below.
        Assert.Null(DesktopPhotoRoll.NewestIn(folder));
        Directory.CreateDirectory(folder);
        Assert.Null(DesktopPhotoRoll.NewestIn(folder));
        // The date and time fields have a fixed width, so name order is time order. The winner is
        // written second, neither first nor last, so creation order cannot give the right answer.
        // The last three names must not count: an unfinished .partial, a jpg without the prefix
        // and a png with a later date than the winner.
        foreach (var name in new[] { "Quorbel_20260101_000000_000.jpg", "Quorbel_20261224_101010_500.jpg", "Quorbel_20260601_000000_000.jpg",
                     ".Quorbel_20270101_000000_000.jpg.partial", "zzz.jpg", "Quorbel_20270101_000000_000.png" })
            File.WriteAllText(Path.Join(folder, name), "");
        Assert.Equal(Path.Join(folder, "Quorbel_20261224_101010_500.jpg"), DesktopPhotoRoll.NewestIn(folder));
    }

    [Fact]
    public async Task AThumbnailIsTheCentreSquareScaledDownAndAnUnreadableFileIsNoneWithAWarning()
    {
        using var temp = new TempFolder();
        using var host = new TestHost();
        var folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(temp.Combine("home")));
        var roll = new DesktopPhotoRoll(folders, new SavedPhotos(), new FakePrograms(DesktopSystem.Linux), new RecordingStarter());
        var wide = temp.Combine("wide.jpg");
        // red on the left third of a 3:1 picture, blue on the rest: the centre square is mostly blue
        WriteJpeg(wide, 96, 32, new Rgba32(255, 0, 0), new Rgba32(0, 0, 255));

        // The centre square of a 96 by 32 photo is 32 by 32, covering x 32..63, and is scaled down
        // to 16 by 16.
        var small = (await Run(host, roll.LoadThumbnailAsync(wide, 16)))!;
        Assert.Equal((16, 16), (small.Width, small.Height));
        // The pixels checked below are at row 16 of 32, four bytes each: column 2 in its red byte
        // and column 29 in its blue byte (+2). They are photo x 34 and 61, well away from the
        // colour edge at x 48 where JPEG blurs, and the limit of 200 leaves room for its loss.
        var whole = (await Run(host, roll.LoadThumbnailAsync(wide, 256)))!;
        // never scaled up past the photo's own short side
        Assert.Equal((32, 32), (whole.Width, whole.Height));
        // the left half of the square is red (x 32..48 of the photo), the right blue: the photo's centre
        Assert.True(whole.Pixels[(16 * 32 + 2) * 4] > 200 && whole.Pixels[(16 * 32 + 29) * 4 + 2] > 200);

        var broken = temp.Combine("broken.jpg");
        File.WriteAllText(broken, "not a picture");
        Assert.Null(await Run(host, roll.LoadThumbnailAsync(broken, 64)));
        Assert.Null(await Run(host, roll.LoadThumbnailAsync(temp.Combine("gone.jpg"), 64)));
        // One warning for the unreadable file and one for the missing file; the two good
        // thumbnails add none.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be shown as a thumbnail")));
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open", "/home/ann/Pictures/Quorbel/a.jpg", "xdg-open /home/ann/Pictures/Quorbel/a.jpg")]
    [InlineData(DesktopSystem.MacOS, "open", "/Users/ann/Pictures/Quorbel/a.jpg", "open /Users/ann/Pictures/Quorbel/a.jpg")]
    [InlineData(DesktopSystem.Windows, "explorer.exe", @"C:\Users\Ann\Pictures\Quorbel\a.jpg", @"explorer.exe C:\Users\Ann\Pictures\Quorbel\a.jpg")]
    [InlineData(DesktopSystem.Linux, "", "/home/ann/Pictures/Quorbel/a.jpg", null)]
    [InlineData(DesktopSystem.Linux, "xdg-open", "-a.jpg", null)]
    public void TheViewerIsTheSystemsOpenerWithTheAbsolutePathAsItsOnlyArgument(DesktopSystem system, string installed, string path, string? expected)
    {
        // RemoveEmptyEntries turns the empty string into no programs at all; a plain Split would
        // give one program with an empty name.
        var programs = new FakePrograms(system, installed.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var launch = DesktopPhotoRoll.ViewerLaunch(system, programs, path);
        // Only the program's file name is compared, not its folder. Backslashes are replaced first
        // because Path.GetFileName does not split on them outside Windows. A null launch is
        // expected when no opener is installed and when the path is not absolute, as with
        // "-a.jpg", which an opener could take for an option.
        Assert.Equal(expected, launch is null ? null : $"{Path.GetFileName(launch.Program.Replace('\\', '/'))} {string.Join(' ', launch.Arguments)}");
    }

    [Fact]
    public async Task ASavedPhotoIsTheNewestAtOnceAndItsSaveIsAnnounced()
    {
        using var temp = new TempFolder();
        using var host = new TestHost();
        var folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(temp.Combine("home")));
        var saved = new SavedPhotos();
        var starter = new RecordingStarter();
        var roll = new DesktopPhotoRoll(folders, saved, new FakePrograms(DesktopSystem.Linux, "xdg-open"), starter);
        var announced = new List<string>();
        // The handler has to be attached before the commit, or the announcement would be missed.
        roll.Saved += announced.Add;
        var album = new DesktopPhotoAlbum(folders, new ImageSharpJpegEncoder(), saved: saved);
        var request = album.CreateSaveRequest();
        var shot = TestImages.Texture();
        request.AddImage(shot);
        Assert.True(await Run(host, request.CommitAsync()));

        // Assert.Single also proves that the save left no temporary file beside the photo.
        var file = Assert.Single(Directory.GetFiles(folders.Pictures));
        Assert.Equal([file], announced);
        Assert.Equal(file, saved.PathOf(shot));
        Assert.Equal(file, await Run(host, roll.FindNewestAsync()));
        Assert.True(roll.Open(file));
        Assert.Equal([file], Assert.Single(starter.Started).Arguments);
    }
}
