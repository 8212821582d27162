using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The last shot at hand: a small picture of the newest photo or video in the bar, from the saved file (decoded
/// off the main thread; a video's first frame, with a play mark). At start it shows the newest photo or video
/// already saved, if any; each save or recording replaces it. A click (or O) opens it in the system's viewer
/// or player. While there is no photo the button
/// keeps its place, empty and not clickable.
/// Main thread only.
/// </summary>
public sealed class LastShotThumbnail : Behaviour
{
    /// <summary>Said when the viewer cannot be started.</summary>
    public const string VIEWER_FAILED = "写真を開けませんでした。";
    private const string TITLE = "写真";

    /// <summary>The thumbnail's side in pixels: sharp at the bar's largest button size.</summary>
    public const int THUMBNAIL_SIDE = 256;

    private SavedSubscription? roll;
    private int loads;

    public Button? Button { get; init; }
    public RawImage? Picture { get; init; }
    /// <summary>Shown over the picture when it is a video's.</summary>
    public GameObject? PlayMark { get; init; }

    /// <summary>Whether <see cref="ShownPath"/> is a video.</summary>
    public bool ShownIsVideo { get; private set; }

    /// <summary>The photo shown, or null.</summary>
    public string? ShownPath { get; private set; }

    /// <summary>The last load, for tests.</summary>
    internal Task? LastLoad { get; private set; }

    protected override void OnStart()
    {
        if (Button is not null) Button.Interactable = false;
        this.BindClick(Button, 500, OnClickedThumbnail);
        if (Engine.Services.PhotoRoll is not { } photos) return;
        roll = new SavedSubscription(photos, OnSaved);
        LastLoad = ShowNewestAsync(photos, Engine.Services.Video);
    }

    protected override void OnDestroy()
    {
        roll?.Dispose();
        roll = null;
    }

    private async Task ShowNewestAsync(Quorbel.Media.IPhotoRoll photos, Quorbel.Media.IVideoRecording? videos)
    {
        var load = ++loads;
        var newest = await photos.FindNewestAsync();
        var newestVideo = videos is null ? null : await videos.FindNewestAsync();
        if (load != loads) return;
        // Both are named Quorbel_yyyyMMdd_HHmmss_fff: the later name is the newer shot.
        if (newestVideo is not null && (newest is null || string.CompareOrdinal(Path.GetFileNameWithoutExtension(newestVideo), Path.GetFileNameWithoutExtension(newest)) > 0))
            await ShowAsync(side => videos!.LoadThumbnailAsync(newestVideo, side), newestVideo, true, load);
        else if (newest is not null)
            await ShowAsync(side => photos.LoadThumbnailAsync(newest, side), newest, false, load);
    }

    private void OnSaved(string path)
    {
        if (Engine.Services.PhotoRoll is not { } photos) return;
        LastLoad = ShowAsync(side => photos.LoadThumbnailAsync(path, side), path, false, ++loads);
    }

    /// <summary>Shows a video just recorded.</summary>
    public void ShowVideo(string path)
    {
        if (Engine.Services.Video is not { } videos) return;
        LastLoad = ShowAsync(side => videos.LoadThumbnailAsync(path, side), path, true, ++loads);
    }

    /// <summary>Loads the picture; a later save that finishes first wins, so the newest shot stays shown.</summary>
    private async Task ShowAsync(Func<int, Task<Texture2D?>> loadThumbnail, string path, bool isVideo, int load)
    {
        Texture2D? texture;
        try
        {
            texture = await loadThumbnail(THUMBNAIL_SIDE);
        }
        catch (Exception e)
        {
            Log.Warning("The thumbnail of {0} could not be made: {1}", path, e.Message);
            return;
        }
        if (texture is null) return;
        if (load != loads || !IsAlive || Picture is null)
        {
            texture.Destroy();
            return;
        }
        var previous = Picture.Texture;
        Picture.Texture = texture;
        Picture.Color = Color.White;
        previous?.Destroy();
        ShownPath = path;
        ShownIsVideo = isVideo;
        PlayMark?.SetActive(isVideo);
        Picture.GameObject.SetActive(true);
        if (Button is not null) Button.Interactable = true;
    }

    public void OnClickedThumbnail()
    {
        if (ShownPath is not { } path) return;
        if (ShownIsVideo)
        {
            if (Engine.Services.Video is { } videos && !videos.Open(path))
                Dialog.ConfirmOpen(L10N.Convert(VideoTexts.TITLE), L10N.Convert(VideoTexts.OPEN_FAILED), null);
            return;
        }
        if (Engine.Services.PhotoRoll is not { } photos) return;
        if (!photos.Open(path)) Dialog.ConfirmOpen(L10N.Convert(TITLE), L10N.Convert(VIEWER_FAILED), null);
    }

    /// <summary>The subscription to the album's saves, ended with the component.</summary>
    private sealed class SavedSubscription : IDisposable
    {
        private readonly Quorbel.Media.IPhotoRoll photos;
        private readonly Action<string> handler;

        public SavedSubscription(Quorbel.Media.IPhotoRoll photos, Action<string> handler)
        {
            this.photos = photos;
            this.handler = handler;
            photos.Saved += handler;
        }

        public void Dispose() => photos.Saved -= handler;
    }
}
