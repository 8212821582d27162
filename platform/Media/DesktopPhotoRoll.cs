using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// The album's folder on the desktop: the newest "Quorbel_*.jpg" in it, thumbnails decoded on a worker, and the
/// system's opener for images (xdg-open, open, Explorer), started with the path as its only argument.
/// </summary>
public sealed class DesktopPhotoRoll : IPhotoRoll
{
    private readonly DesktopFolders folders;
    private readonly SavedPhotos saved;
    private readonly IProgramLocator programs;
    private readonly IProcessStarter starter;

    public DesktopPhotoRoll(DesktopFolders folders, SavedPhotos saved, IProgramLocator? programs = null, IProcessStarter? starter = null)
    {
        this.folders = folders;
        this.saved = saved;
        this.programs = programs ?? new PathProgramLocator(folders.System);
        this.starter = starter ?? new ProcessStarter();
    }

    public event Action<string>? Saved
    {
        add => saved.Saved += value;
        remove => saved.Saved -= value;
    }

    public Task<string?> FindNewestAsync() => Task.Run(() => saved.Latest ?? NewestIn(folders.Pictures));

    /// <summary>The photo named last (names carry the time they were taken), or null; an unreadable folder is none.</summary>
    public static string? NewestIn(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            return Directory.EnumerateFiles(folder, "Quorbel_*.jpg")
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
                .FirstOrDefault(IsReadablePhoto);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The album folder {0} cannot be read: {1}", folder, e.Message);
            return null;
        }
    }

    /// <summary>
    /// A regular file within the size a photo may have, as for every file the app reads: a FIFO named like a
    /// photo would block its reader for good, and a link to /dev/zero would be read without end.
    /// </summary>
    private static bool IsReadablePhoto(string path)
    {
        try
        {
            using var file = RegularFile.OpenRead(path);
            if (file.Length <= PhotoThumbnail.MAX_FILE_BYTES) return true;
            Log.Warning("{0} is passed over as the newest photo: it is larger than {1} MB.", path, PhotoThumbnail.MAX_FILE_BYTES / (1024 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("{0} is passed over as the newest photo: {1}", path, e.Message);
        }
        return false;
    }

    public async Task<Texture2D?> LoadThumbnailAsync(string path, int side)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
        var pixels = await Task.Run(() => DecodeSquare(path, side));
        if (pixels is null) return null;
        var texture = new Texture2D(pixels.Value.Side, pixels.Value.Side, pixels.Value.Rgba) { Name = "thumbnail" };
        texture.Apply();
        return texture;
    }

    /// <summary>The centre square of the picture, scaled to at most <paramref name="side"/>, as RGBA rows from the top.</summary>
    internal static (byte[] Rgba, int Side)? DecodeSquare(string path, int side) => PhotoThumbnail.Load(path, side, TurboJpegDecoder.Shared);

    public bool Open(string path)
    {
        if (ViewerLaunch(folders.System, programs, path) is not { } launch)
        {
            Log.Warning("No image viewer is available to open {0}.", path);
            return false;
        }
        try
        {
            starter.Start(launch);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not open {0} in the image viewer: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>The system's opener for an absolute file path; null when it is not installed or the path is not absolute.</summary>
    public static ProcessLaunch? ViewerLaunch(DesktopSystem system, IProgramLocator programs, string path)
    {
        // An absolute path never starts with "-", so no opener reads it as an option.
        if (!system.IsAbsolutePath(path)) return null;
        return system switch
        {
            DesktopSystem.Windows => programs.Find("explorer.exe") is { } explorer ? ProcessLaunch.WindowsExplorer(explorer, path) : null,
            DesktopSystem.MacOS => programs.Find("open") is { } open ? new ProcessLaunch(open, [path]) : null,
            _ => programs.Find("xdg-open") is { } xdgOpen ? new ProcessLaunch(xdgOpen, [path]) : null,
        };
    }
}
