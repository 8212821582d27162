using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>The album seen from the camera screen: its newest photo, a small picture of it, and the system's viewer.</summary>
public interface IPhotoRoll
{
    /// <summary>Raised on the main thread with the file of each photo saved.</summary>
    event Action<string>? Saved;

    /// <summary>The newest photo in the album's folder (off the main thread), or null when there is none.</summary>
    Task<string?> FindNewestAsync();

    /// <summary>
    /// Decodes the photo off the main thread into a square texture of at most <paramref name="side"/> pixels,
    /// cut from the photo's centre; null (with a warning) when the file cannot be read.
    /// </summary>
    Task<Texture2D?> LoadThumbnailAsync(string path, int side);

    /// <summary>Opens the photo in the system's image viewer without waiting; false when no viewer can be started.</summary>
    bool Open(string path);
}
