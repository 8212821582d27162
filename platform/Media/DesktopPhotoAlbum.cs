using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// The photo album on the desktop: JPEG files in the user's pictures folder, by default in its "Quorbel"
/// folder; a named album is a folder of that name beside it. Encoding and writing run off the main thread;
/// the commit completes on the caller's synchronization context (the main thread when called from it).
/// </summary>
public sealed class DesktopPhotoAlbum : IPhotoAlbum
{
    private readonly DesktopFolders folders;
    private readonly JpegFileSaver saver;
    private readonly TimeProvider clock;
    private readonly SavedPhotos? saved;

    /// <param name="quality">JPEG quality, 1 to 100.</param>
    /// <param name="clock">Gives the local time the file names are made from.</param>
    /// <param name="writer">The file operations; the disk unless a test puts in another.</param>
    public DesktopPhotoAlbum(DesktopFolders folders, IJpegEncoder encoder, int quality = JpegEncoders.DefaultQuality,
        TimeProvider? clock = null, IPhotoFileWriter? writer = null, SavedPhotos? saved = null)
    {
        this.saved = saved;
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), $"JPEG quality {quality} is outside 1 to 100.");
        this.folders = folders;
        this.clock = clock ?? TimeProvider.System;
        saver = new JpegFileSaver(encoder, quality, writer ?? new DiskPhotoFileWriter());
    }

    public IJpegEncoder Encoder => saver.Encoder;

    private int savesInProgress;

    /// <summary>Saves whose encoding and writing have started and not yet ended.</summary>
    public int SavesInProgress => Volatile.Read(ref savesInProgress);

    /// <summary>
    /// Waits until no save is writing, at most <paramref name="limit"/>; true when none is. A quit lets the
    /// photo being written reach its name instead of leaving a hidden partial file.
    /// </summary>
    public bool WaitForSaves(TimeSpan limit) => SpinWait.SpinUntil(() => SavesInProgress == 0, limit);

    /// <summary>
    /// Removes every hidden partial file in the default album folder. Only for the one running instance
    /// (see <see cref="InstanceLock"/>): then no partial file there belongs to a save in progress.
    /// </summary>
    public void RemoveLeftovers() => JpegFileSaver.RemoveLeftovers(folders.Pictures, TimeSpan.Zero);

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

    /// <summary>
    /// Each image starts encoding into memory on a worker as it is added, so the commit, usually much later
    /// (a press of Save), only writes, flushes and renames. Nothing touches the disk before the commit.
    /// </summary>
    private sealed class SaveRequest(DesktopPhotoAlbum album, string? albumName) : IAlbumSaveRequest
    {
        private readonly List<Task<byte[]>> encodings = new();
        // the shots themselves, for the news of a save (the last-shot thumbnail)
        private readonly List<Texture2D> images = new();
        private bool committed, disposed;

        public void AddImage(Texture2D image)
        {
            ArgumentNullException.ThrowIfNull(image);
            ObjectDisposedException.ThrowIf(disposed, this);
            var (pixels, width, height) = ((ReadOnlyMemory<byte>)image.Pixels, image.Width, image.Height);
            encodings.Add(Task.Run(() => album.saver.Encode(pixels, width, height)));
            images.Add(image);
        }

        public async Task<bool> CommitAsync()
        {
            if (committed || disposed)
            {
                Log.Error("This save request was committed or given up already; make a new one for another save.");
                return false;
            }
            committed = true;
            if (album.FolderFor(albumName, out var refusal) is not { } folder)
            {
                Log.Error("Could not save the photo: {0}", refusal);
                return false;
            }
            if (encodings.Count == 0)
            {
                Log.Error("Could not save the photo into {0}: the save request holds no image.", folder);
                return false;
            }

            var baseName = JpegFileSaver.BaseName(album.clock.GetLocalNow());
            var work = encodings.ToArray();
            try
            {
                Interlocked.Increment(ref album.savesInProgress);
                var saved = await Task.Run(async () =>
                {
                    try
                    {
                        var paths = new string[work.Length];
                        for (var i = 0; i < work.Length; i++) paths[i] = album.saver.SaveEncoded(await work[i].ConfigureAwait(false), folder, baseName);
                        return paths;
                    }
                    finally
                    {
                        Interlocked.Decrement(ref album.savesInProgress);
                    }
                });
                foreach (var path in saved) Log.Info("Saved the photo {0}", path);
                // Recorded where the commit was awaited (the main thread), so the news reaches the app there.
                for (var i = 0; i < saved.Length; i++) album.saved?.Record(images[i], saved[i]);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("Could not save the photo into {0}: {1}", folder, e.Message);
                return false;
            }
        }

        /// <summary>Gives the save up unless committed: encodings still running finish on their worker and are dropped.</summary>
        public void Dispose()
        {
            disposed = true;
            // An encoding that failed is no fault once nobody wants its result.
            if (!committed) foreach (var encoding in encodings) _ = encoding.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            encodings.Clear();
            if (!committed) images.Clear();
        }
    }
}
