using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>The photo album: save requests of CPU-readable textures.</summary>
public interface IPhotoAlbum
{
    /// <param name="albumName">Null saves into the album's default place.</param>
    IAlbumSaveRequest CreateSaveRequest(string? albumName = null);
}

/// <summary>
/// One save. Images may be prepared from the moment they are added, off the main thread (encoded, and
/// written under a hidden name), so a commit only puts them under their names; a request disposed without a
/// commit leaves nothing behind.
/// </summary>
public interface IAlbumSaveRequest : IDisposable
{
    /// <summary>The image's pixels are read, not copied: they must not change until the request is committed or disposed.</summary>
    void AddImage(Texture2D image);
    /// <summary>Encodes (unless done already) and writes off the main thread; completes with the success flag.</summary>
    Task<bool> CommitAsync();
}

/// <summary>The share sheet: hands a text and images to another program.</summary>
public interface IShareService
{
    IShareRequest CreateShareRequest();
}

public interface IShareRequest
{
    void AddText(string text);
    void AddImage(Texture2D image);
    /// <summary>Shows the share sheet and returns at once.</summary>
    void Commit();

    /// <summary>
    /// The screen that asked for the share is gone: a sheet the commit has not shown yet is dropped (it would
    /// offer a shot that was thrown away). Nothing happens to a sheet already up.
    /// </summary>
    void Cancel() { }
}

/// <summary>Opens addresses in the default browser, without waiting.</summary>
public interface IBrowser
{
    /// <summary>Only https: and http: addresses are passed on; anything else is refused with an error line.</summary>
    void Open(string url);

    /// <summary>As <see cref="Open"/>, and completes with whether the page could be opened (false for a refused address).</summary>
    Task<bool> OpenAsync(string url);
}
