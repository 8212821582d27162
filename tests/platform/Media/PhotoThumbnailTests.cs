/*
 * Checks that the photo roll copes with album files that carry a photo's name but are something
 * else: JPEGs claiming a huge size, a FIFO and links to devices. Each test builds a roll over a
 * temporary home folder, starts one of its tasks and steps the host until the task is done. A
 * refused file gives a null thumbnail and a warning in the host's log, not an exception.
 */
using System.Buffers.Binary;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Media;

/// <summary>The last-shot picture from files in the album folder that are not what their names promise.</summary>
public class PhotoThumbnailTests
{
    /// <summary>
    /// Frames are stepped while waiting, for up to 20 seconds, so a task that needs the host to
    /// move on can finish. The await then returns at once, or throws the task's own exception
    /// unwrapped.
    /// </summary>
    private static async Task<T> Run<T>(TestHost host, Task<T> task)
    {
        host.StepUntilDone(() => task.IsCompleted, "the task");
        return await task;
    }

    private static DesktopPhotoRoll Roll(TempFolder temp, out DesktopFolders folders)
    {
        folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(temp.Combine("home")));
        return new DesktopPhotoRoll(folders, new SavedPhotos(), new FakePrograms(DesktopSystem.Linux), new RecordingStarter());
    }

    /// <summary>A real 16 × 16 JPEG of a few hundred bytes whose frame header claims another size (and kind).</summary>
    internal static byte[] JpegClaiming(int width, int height, byte frameMarker)
    {
        using var image = new Image<Rgba32>(16, 16, new Rgba32(90, 140, 200));
        using var memory = new MemoryStream();
        image.SaveAsJpeg(memory);
        var jpeg = memory.ToArray();
        // Starts after the two-byte start-of-image marker and stops while the last byte written, i
        // + 8, is inside the array. From the marker on come two bytes of marker, two of length and
        // one of precision, so the height is at i + 5 and the width at i + 7. A width of 10000 is
        // stored as 0x27 0x10. The compressed data stays that of 16 x 16 pixels.
        for (var i = 2; i + 9 < jpeg.Length; i++)
        {
            if (jpeg[i] != 0xFF || jpeg[i + 1] != 0xC0) continue;
            jpeg[i + 1] = frameMarker;
            BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
            BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
            return jpeg;
        }
        throw new InvalidOperationException("The encoder wrote no baseline frame header.");
    }

    /// <summary>
    /// The smallest claim, 10000 x 6000, is 60 megapixels and must already be over the limit.
    /// </summary>
    [Theory]
    [InlineData(20000, 20000, 0xC2)] // progressive: the decoder keeps every coefficient of the whole picture
    [InlineData(20000, 20000, 0xC0)]
    [InlineData(10000, 6000, 0xC0)]
    public async Task APhotoWhoseHeaderClaimsMorePixelsThanTheLimitIsRefusedBeforeDecoding(int width, int height, byte frameMarker)
    {
        using var temp = new TempFolder();
        using var host = new TestHost();
        var roll = Roll(temp, out _);
        var path = temp.Combine("Quorbel_20990101_000000_000.jpg");
        File.WriteAllBytes(path, JpegClaiming(width, height, frameMarker));
        // With so few bytes on disk, only the claimed size can be the ground for refusal.
        Assert.True(new FileInfo(path).Length < 2000);

        Assert.Null(await Run(host, roll.LoadThumbnailAsync(path, 256)));
        var warning = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be shown as a thumbnail"));
        Assert.Contains($"{width}x{height}", warning.Message);
        Assert.Contains("megapixels", warning.Message);
    }

    internal static byte[] Small(int side)
    {
        using var image = new Image<Rgba32>(side, side, new Rgba32(10, 200, 10));
        using var memory = new MemoryStream();
        image.SaveAsJpeg(memory);
        return memory.ToArray();
    }

    [SkippableFact]
    public async Task AFifoNamedLikeAPhotoIsPassedOverByTheScanAndRefusedWithoutWaiting()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs are Unix ones");
        using var temp = new TempFolder();
        using var host = new TestHost();
        var roll = Roll(temp, out var folders);
        // Roll only works out the folder paths; the album folder has to be made before files are
        // put in it.
        Directory.CreateDirectory(folders.Pictures);
        var photo = Path.Join(folders.Pictures, "Quorbel_20260101_000000_000.jpg");
        File.WriteAllBytes(photo, Small(32));
        // The three decoys carry later years in their names than the real photo, so a scan going
        // by name alone would pick one of them. Reading /dev/zero never ends, and /dev/null is
        // empty.
        var fifo = RegularFileTests.MakeFifo(Path.Join(folders.Pictures, "Quorbel_20990101_000000_000.jpg"));
        File.CreateSymbolicLink(Path.Join(folders.Pictures, "Quorbel_20980101_000000_000.jpg"), "/dev/zero");
        File.CreateSymbolicLink(Path.Join(folders.Pictures, "Quorbel_20970101_000000_000.jpg"), "/dev/null");

        Assert.Equal(photo, await Run(host, roll.FindNewestAsync()));

        var load = roll.LoadThumbnailAsync(fifo, 64);
        try
        {
            // Opening a FIFO to read blocks until a writer comes, and none does here. A load that
            // waits therefore ends in a TimeoutException after 5 seconds, and the finally block
            // then opens the writing end to free it.
            host.StepUntilDone(() => load.IsCompleted, "the thumbnail of a FIFO", timeoutMs: 5000);
            Assert.Null(await load);
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not a regular file"));
        }
        finally
        {
            // a reader left waiting on the FIFO is let go, so the worker does not stay blocked after the test
            if (!load.IsCompleted) using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        }
    }
}
