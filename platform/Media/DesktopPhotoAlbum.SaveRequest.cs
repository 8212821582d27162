using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

public sealed partial class DesktopPhotoAlbum
{
    /// <summary>
    /// Each image is encoded on a worker as it is added, with its Exif block, and, on the same worker, written
    /// into a hidden temporary file in the app's staging folder and flushed to disk: the flush alone takes
    /// milliseconds, so it is done while the user looks at the shot, and the commit, usually much later (a
    /// press of Save), only renames the file into the album under the photo's name. The staging folder is
    /// used only on the album's own file system; elsewhere nothing is written ahead, as the rename would be a
    /// copy. The JPEG stays in memory as well, so a commit that finds no staged file (none was written, the
    /// write failed, say on a full disk, or the file was removed since) writes it anew. A request given up
    /// without a commit removes its staged files once they are written; one left by a quit or a crash is
    /// removed by the next start (<see cref="RemoveLeftovers"/>).
    /// </summary>
    private sealed class SaveRequest(DesktopPhotoAlbum album, string? albumName) : IAlbumSaveRequest
    {
        private readonly List<Task<Prepared>> preparations = new();
        // the shots themselves, for the news of a save (the last-shot thumbnail) and to save each only once
        private readonly List<Texture2D> images = new();
        private bool committed, disposed;

        public void AddImage(Texture2D image)
        {
            ArgumentNullException.ThrowIfNull(image);
            ObjectDisposedException.ThrowIf(disposed, this);
            var (pixels, width, height) = ((ReadOnlyMemory<byte>)image.Pixels, image.Width, image.Height);
            // the time and the camera of the shot are those of now, when the confirm screen takes it
            var exif = album.exif.For(album.clock.GetLocalNow(), width, height);
            // A refused album name stages nothing: the commit reports the refusal.
            var folder = album.FolderFor(albumName, out _);
            var saver = album.saver;
            var preparation = Task.Run(() =>
            {
                var jpeg = saver.Encode(pixels, width, height, exif);
                var staging = folder is null ? null : album.StagingFolderFor(folder);
                return new Prepared(jpeg, staging is null ? null : TryStage(saver, jpeg, staging));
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
            var earlier = images.Select(image => album.SavedFileOf(image, folder)).ToArray();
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
                            if (earlier[i] is { } done)
                            {
                                // saved before: no second copy, and its staged file, if any, goes
                                Discard(work[i]);
                                paths[i] = done;
                                continue;
                            }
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
                for (var i = 0; i < saved.Length; i++)
                {
                    if (earlier[i] is not null)
                    {
                        Log.Info("The photo is saved already as {0}; no second copy is written.", saved[i]);
                        continue;
                    }
                    Log.Info("Saved the photo {0}", saved[i]);
                    album.savedFiles.AddOrUpdate(images[i], saved[i]);
                    // Recorded where the commit was awaited (the main thread), so the news reaches the app there.
                    album.saved?.Record(images[i], saved[i]);
                }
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
