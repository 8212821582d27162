using System.Runtime.CompilerServices;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// Which shots have been saved, and where: the album records each saved texture's file, so the share sheet
/// can show that very file in its folder and the camera screen can show the newest photo. Thread-safe; the
/// <see cref="Saved"/> event is raised on the thread that recorded the photo (the album's caller, the main
/// thread in the app).
/// </summary>
public sealed class SavedPhotos
{
    private readonly ConditionalWeakTable<Texture2D, string> files = new();
    private volatile string? latest;

    /// <summary>The file of the photo saved last in this run, or null.</summary>
    public string? Latest => latest;

    public event Action<string>? Saved;

    public void Record(Texture2D texture, string path)
    {
        files.AddOrUpdate(texture, path);
        latest = path;
        Saved?.Invoke(path);
    }

    /// <summary>The saved file of this texture, or null when it has not been saved.</summary>
    public string? PathOf(Texture2D texture) => files.TryGetValue(texture, out var path) ? path : null;
}
