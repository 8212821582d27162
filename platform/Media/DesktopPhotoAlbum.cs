using Quorbel.Desktop;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// The photo album on the desktop: JPEG files in the user's pictures folder, by default in its "Quorbel"
/// folder; a named album is a folder of that name beside it. Every photo carries an Exif block (the time
/// the shot was added, the program, the camera where known, the size). Encoding and writing run off the
/// main thread; the commit completes on the caller's synchronization context (the main thread when called
/// from it). A shot is saved once: a later commit of the same texture into the same folder writes no
/// second copy and completes true with the photo already there.
/// </summary>
public sealed partial class DesktopPhotoAlbum : IPhotoAlbum
{
    private readonly DesktopFolders folders;
    private readonly JpegFileSaver saver;
    private readonly IPhotoFileWriter writer;
    private readonly TimeProvider clock;
    private readonly SavedPhotos? saved;
    private readonly PhotoExifSource exif;
    /// <summary>The photo file each shot was saved as, so a second commit of it finds it.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, string> savedFiles = new();

    /// <param name="quality">JPEG quality, 1 to 100.</param>
    /// <param name="clock">Gives the local time the file names and the Exif times are made from.</param>
    /// <param name="writer">The file operations; the disk unless a test puts in another.</param>
    /// <param name="exif">The program and the shot's camera for the Exif block; "Quorbel" and no camera by default.</param>
    public DesktopPhotoAlbum(DesktopFolders folders, IJpegEncoder encoder, int quality = JpegEncoders.DEFAULT_QUALITY,
        TimeProvider? clock = null, IPhotoFileWriter? writer = null, SavedPhotos? saved = null, PhotoExifSource? exif = null)
    {
        this.saved = saved;
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), $"JPEG quality {quality} is outside 1 to 100.");
        this.folders = folders;
        this.clock = clock ?? TimeProvider.System;
        this.writer = writer ?? new DiskPhotoFileWriter();
        this.exif = exif ?? new PhotoExifSource(PhotoExifSource.APP_NAME);
        saver = new JpegFileSaver(encoder, quality, this.writer);
    }

    public IJpegEncoder Encoder => saver.Encoder;

    private int savesInProgress;

    /// <summary>
    /// Commits that have started and not yet ended, their waits for the encoding and the staged file included;
    /// a shot only prepared on a worker, which no one has asked to keep, is none.
    /// </summary>
    public int SavesInProgress => Volatile.Read(ref savesInProgress);

    /// <summary>An image's JPEG, and its hidden file on disk unless that could not be written.</summary>
    private sealed record Prepared(byte[] Jpeg, StagedFile? Staged);

    /// <summary>Preparations of shots no commit has claimed and whose hidden files are not yet removed.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task<Prepared>, bool> unclaimed = new();

    /// <summary>
    /// Waits until no commit is in progress, then removes the hidden files of shots nobody saved, at most
    /// <paramref name="limit"/> in all; true when both are done. A quit lets the photo being written reach its
    /// name, and leaves no hidden file of a shot that was only looked at.
    /// </summary>
    public bool WaitForSaves(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!SpinWait.SpinUntil(() => SavesInProgress == 0, limit)) return false;
        foreach (var staging in unclaimed.Keys)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero || !((IAsyncResult)staging).AsyncWaitHandle.WaitOne(left)) return false;
            if (!staging.IsCompletedSuccessfully) _ = staging.Exception;
            else if (staging.Result.Staged is { } staged) saver.Discard(staged);
            unclaimed.TryRemove(staging, out _);
        }
        return true;
    }

    /// <summary>
    /// Removes every hidden partial file in the staging folder and in the default album folder (where
    /// earlier versions staged shots, and where a photo written at the press is staged still). Only for the
    /// one running instance (see <see cref="InstanceLock"/>): then no partial file belongs to a save in progress.
    /// </summary>
    public void RemoveLeftovers()
    {
        JpegFileSaver.RemoveLeftovers(folders.Staging, TimeSpan.Zero, writer);
        JpegFileSaver.RemoveLeftovers(folders.Pictures, TimeSpan.Zero, writer);
    }

    /// <summary>
    /// Where a shot for <paramref name="folder"/> is written ahead of its commit: the app's staging folder,
    /// out of the album where folder-sync tools and viewers look, when it lies on the album's file system,
    /// so the commit stays a rename; null otherwise (the commit writes the photo then). Makes both folders.
    /// </summary>
    private string? StagingFolderFor(string folder)
    {
        try
        {
            writer.CreateDirectory(folder);
            saver.SweepOnce(folder);
            writer.CreateDirectory(folders.Staging);
            var album = writer.FileSystemOf(folder);
            return album is not null && album == writer.FileSystemOf(folders.Staging) ? folders.Staging : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The commit makes the album folder again, and reports what fails then.
            return null;
        }
    }

    /// <summary>The file the shot was saved as in <paramref name="folder"/>, when it is still there.</summary>
    private string? SavedFileOf(Texture2D image, string folder) =>
        savedFiles.TryGetValue(image, out var path) && Path.GetDirectoryName(path) == Path.TrimEndingDirectorySeparator(folder) && writer.Exists(path)
            ? path : null;

    public IAlbumSaveRequest CreateSaveRequest(string? albumName = null) => new SaveRequest(this, albumName);

    /// <summary>
    /// The folder an album's photos go to, or null with the reason when the name would leave the pictures
    /// folder or is no usable folder name.
    /// </summary>
    public string? FolderFor(string? albumName, out string refusal)
    {
        refusal = "";
        if (albumName is null) return folders.Pictures;
        if (AlbumNameProblem(albumName) is { } problem)
        {
            refusal = $"The album name \"{albumName}\" is refused: {problem}.";
            return null;
        }
        return folders.System.JoinPath(folders.UserPictures, albumName);
    }

    private static string? AlbumNameProblem(string name)
    {
        if (name.Trim().Length == 0) return "it is empty";
        if (name.Trim('.').Length == 0) return "it names no folder of its own";
        if (name.Contains('/') || name.Contains('\\')) return "it contains a path separator";
        if (name.Contains(':')) return "it contains a drive separator";
        if (name.Any(char.IsControl)) return "it contains a control character";
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "it contains a character file names cannot hold";
        if (name != name.Trim()) return "it starts or ends with a space";
        return null;
    }
}
