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
    /// Each image is encoded on a worker as it is added and, on the same worker, written into a hidden
    /// temporary file in the album's folder and flushed to disk: the flush alone takes milliseconds, so it is
    /// done while the user looks at the shot, and the commit, usually much later (a press of Save), only
    /// renames the file to the photo's name. The JPEG stays in memory as well, so a commit that finds no
    /// staged file (the write failed then, say on a full disk, or the file was removed since) writes it
    /// anew. A request given up without a commit removes its staged files once they are written; one left
    /// by a quit or a crash is removed by the next start (<see cref="RemoveLeftovers"/>).
    /// </summary>
    private sealed class SaveRequest(DesktopPhotoAlbum album, string? albumName) : IAlbumSaveRequest
    {
        private readonly List<Task<Prepared>> preparations = new();
        // the shots themselves, for the news of a save (the last-shot thumbnail)
        private readonly List<Texture2D> images = new();
        private bool committed, disposed;

        public void AddImage(Texture2D image)
        {
            ArgumentNullException.ThrowIfNull(image);
            ObjectDisposedException.ThrowIf(disposed, this);
            var (pixels, width, height) = ((ReadOnlyMemory<byte>)image.Pixels, image.Width, image.Height);
            // A refused album name stages nothing: the commit reports the refusal.
            var folder = album.FolderFor(albumName, out _);
            var saver = album.saver;
            var preparation = Task.Run(() =>
            {
                var jpeg = saver.Encode(pixels, width, height);
                return new Prepared(jpeg, folder is null ? null : TryStage(saver, jpeg, folder));
            });
            preparations.Add(preparation);
            album.unclaimed[preparation] = true;
            images.Add(image);
        }

        private static StagedFile? TryStage(JpegFileSaver saver, byte[] jpeg, string folder)
        {
            try
            {
                return saver.Stage(jpeg, folder);
            }
            catch (Exception)
            {
                // The commit writes the JPEG from memory instead and reports what fails then.
                return null;
            }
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
            if (preparations.Count == 0)
            {
                Log.Error("Could not save the photo into {0}: the save request holds no image.", folder);
                return false;
            }

            var baseName = JpegFileSaver.BaseName(album.clock.GetLocalNow());
            var work = preparations.ToArray();
            try
            {
                Interlocked.Increment(ref album.savesInProgress);
                // counted as a save in progress first, so a quit waits for this commit instead of removing its files
                foreach (var preparation in work) album.unclaimed.TryRemove(preparation, out _);
                var saved = await Task.Run(async () =>
                {
                    try
                    {
                        var paths = new string[work.Length];
                        for (var i = 0; i < work.Length; i++)
                        {
                            try
                            {
                                paths[i] = Place(await work[i].ConfigureAwait(false), folder, baseName);
                            }
                            catch
                            {
                                // the images after a failed one are not saved: nor may their staged files stay
                                for (var rest = i + 1; rest < work.Length; rest++) Discard(work[rest]);
                                throw;
                            }
                        }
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

        /// <summary>Renames the staged file into place, or writes the JPEG from memory when that file is not there to rename.</summary>
        private string Place(Prepared prepared, string folder, string baseName)
        {
            if (prepared.Staged is { } staged)
            {
                try
                {
                    return album.saver.Publish(staged, folder, baseName);
                }
                catch (StagedFileReplacedException e)
                {
                    Log.Warning("The photo is written again from memory: {0}.", e.Message);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Gone (removed as a leftover, say) or not renamable: the write from memory says what fails, if anything.
                }
            }
            return album.saver.SaveEncoded(prepared.Jpeg, folder, baseName);
        }

        /// <summary>Removes an image's staged file once it is written, off the calling thread; a failed encoding is no fault then.</summary>
        private void Discard(Task<Prepared> preparation) =>
            _ = preparation.ContinueWith(static (t, state) =>
            {
                var album = (DesktopPhotoAlbum)state!;
                if (!t.IsCompletedSuccessfully) _ = t.Exception;
                else if (t.Result.Staged is { } staged) album.saver.Discard(staged);
                album.unclaimed.TryRemove(t, out _);
            }, album, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

        /// <summary>
        /// Gives the save up unless committed: preparations still running finish on their worker, and their
        /// staged files are removed then.
        /// </summary>
        public void Dispose()
        {
            disposed = true;
            if (!committed) foreach (var preparation in preparations) Discard(preparation);
            preparations.Clear();
            if (!committed) images.Clear();
        }
    }
}
