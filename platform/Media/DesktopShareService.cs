using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Png;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Media;

/// <summary>
/// Sharing on the desktop: the images are written as JPEG files into the share folder (in the state folder,
/// or a private temporary folder when that cannot be written) off the main thread, then <see cref="Sheet"/>
/// offers the programs of this machine that can take them. Add <see cref="Sheet"/> to the overlays.
/// </summary>
public sealed class DesktopShareService : IShareService
{
    /// <summary>Shared files older than this are removed at the next share; a program may still be reading a newer one.</summary>
    public static readonly TimeSpan KeepSharedFiles = TimeSpan.FromDays(1);

    private readonly DesktopFolders folders;
    private readonly JpegFileSaver saver;
    private readonly IPhotoFileWriter writer;
    private readonly IProgramLocator programs;
    private readonly DesktopEnvironment environment;
    private readonly TimeProvider clock;
    private readonly object fallbackGate = new();
    private string? fallbackFolder;
    private readonly SavedPhotos? saved;

    public DesktopShareService(DesktopFolders folders, IJpegEncoder encoder, int quality = JpegEncoders.DEFAULT_QUALITY,
        IProgramLocator? programs = null, IProcessStarter? starter = null, DesktopEnvironment? environment = null,
        TimeProvider? clock = null, IPhotoFileWriter? writer = null, SavedPhotos? saved = null, OverlayTexts? texts = null)
    {
        this.saved = saved;
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), $"JPEG quality {quality} is outside 1 to 100.");
        this.folders = folders;
        this.environment = environment ?? DesktopEnvironment.Process;
        this.programs = programs ?? new PathProgramLocator(folders.System, this.environment);
        this.clock = clock ?? TimeProvider.System;
        this.writer = writer ?? new DiskPhotoFileWriter();
        saver = new JpegFileSaver(encoder, quality, this.writer);
        Sheet = new ShareSheet(starter ?? new ProcessStarter(), texts);
    }

    public ShareSheet Sheet { get; }

    /// <summary>The last commit's preparation (files written, targets found), for tests and diagnostics.</summary>
    public Task? LastCommit { get; private set; }

    public IShareRequest CreateShareRequest() => new ShareRequest(this);

    private async Task ShareAsync(string? text, IReadOnlyList<(ReadOnlyMemory<byte> Pixels, int Width, int Height)> images, string? savedPhoto,
        CancellationToken dropped)
    {
        try
        {
            var baseName = JpegFileSaver.BaseName(clock.GetLocalNow());
            string[] files = [];
            var targets = await Task.Run(() =>
            {
                try
                {
                    if (images.Count > 0) files = WriteImages(images, baseName);
                }
                catch (Exception e)
                {
                    // The text can still be shared without the image.
                    Log.Error("Could not write the shared image: {0}", e.Message);
                }
                ClipboardImage? image = null;
                try
                {
                    if (images.Count > 0) image = ForClipboard(images[0]);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("Could not make the image for the clipboard: {0}", e.Message);
                }
                return ShareTargets.Find(folders.System, programs, environment, files, text, savedPhoto, image);
            });
            // on the main thread, as the request's cancel: the screen that asked may have gone meanwhile
            if (dropped.IsCancellationRequested)
            {
                Log.Info("The share sheet is not shown: the screen that asked for it is gone.");
                RemoveShared(files);
                return;
            }
            if (targets.Count == 0) Log.Warning("No program on this computer can take the shared image or text.");
            Sheet.Show(targets);
        }
        catch (Exception e)
        {
            Log.Error("Could not share: {0}", e.Message);
        }
    }

    /// <summary>Removes the shared copies nothing will read.</summary>
    private void RemoveShared(IEnumerable<string> files)
    {
        foreach (var file in files)
            try { writer.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The shared image {0} could not be removed: {1}", file, e.Message); }
    }

    /// <summary>The shot as PNG, compressed for speed: the clipboard holds it only until the next copy.</summary>
    private static ClipboardImage ForClipboard((ReadOnlyMemory<byte> Pixels, int Width, int Height) shot)
    {
        using var image = Image.LoadPixelData<Rgba32>(shot.Pixels.Span, shot.Width, shot.Height);
        using var png = new MemoryStream();
        image.SaveAsPng(png, new PngEncoder { CompressionLevel = PngCompressionLevel.BestSpeed });
        return new ClipboardImage(png.ToArray(), shot.Pixels.ToArray(), shot.Width, shot.Height);
    }

    private string[] WriteImages(IReadOnlyList<(ReadOnlyMemory<byte> Pixels, int Width, int Height)> images, string baseName)
    {
        string folder;
        try
        {
            writer.CreateDirectory(folders.Share);
            folder = folders.Share;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = FallbackFolder();
            Log.Warning("The share folder {0} cannot be made ({1}); shared images go to {2}.", folders.Share, e.Message, folder);
        }
        RemoveOldSharedFiles(folder);
        return images.Select(i => saver.Save(i.Pixels, i.Width, i.Height, folder, baseName)).ToArray();
    }

    /// <summary>A folder of this run's own in the temporary folder, made private to the user when created.</summary>
    private string FallbackFolder()
    {
        lock (fallbackGate) return fallbackFolder ??= Directory.CreateTempSubdirectory("Quorbel-share-").FullName;
    }

    private void RemoveOldSharedFiles(string folder)
    {
        try
        {
            var limit = clock.GetUtcNow().UtcDateTime - KeepSharedFiles;
            foreach (var file in Directory.EnumerateFiles(folder, "Quorbel_*.jpg"))
                if (File.GetLastWriteTimeUtc(file) < limit) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Old shared images in {0} could not be removed: {1}", folder, e.Message);
        }
    }

    private sealed class ShareRequest(DesktopShareService service) : IShareRequest
    {
        private readonly List<Texture2D> images = new();
        private readonly List<string> texts = new();
        private readonly CancellationTokenSource cancellation = new();
        private bool committed;

        public void AddText(string text) => texts.Add(text ?? throw new ArgumentNullException(nameof(text)));

        public void AddImage(Texture2D image) => images.Add(image ?? throw new ArgumentNullException(nameof(image)));

        public void Commit()
        {
            if (committed)
            {
                Log.Error("This share request was committed already; make a new one for another share.");
                return;
            }
            committed = true;
            var text = texts.Count == 0 ? null : string.Join(' ', texts);
            var work = images.Select(i => ((ReadOnlyMemory<byte>)i.Pixels, i.Width, i.Height)).ToArray();
            var savedPhoto = images.Count > 0 ? service.saved?.PathOf(images[0]) : null;
            service.LastCommit = service.ShareAsync(text, work, savedPhoto, cancellation.Token);
        }

        public void Cancel() => cancellation.Cancel();
    }
}
