using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The last shot at hand: a small picture of the newest photo in the bar, from the saved file (decoded off
/// the main thread). At start it shows the newest photo already in the album, if any; each save replaces
/// it. A click (or O) opens the photo in the system's image viewer. While there is no photo the button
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
        LastLoad = ShowNewestAsync(photos);
    }

    protected override void OnDestroy()
    {
        roll?.Dispose();
        roll = null;
    }

    private async Task ShowNewestAsync(Quorbel.Media.IPhotoRoll photos)
    {
        var load = ++loads;
        var newest = await photos.FindNewestAsync();
        if (newest is not null && load == loads) await ShowAsync(photos, newest, load);
    }

    private void OnSaved(string path)
    {
        if (Engine.Services.PhotoRoll is not { } photos) return;
        LastLoad = ShowAsync(photos, path, ++loads);
    }

    /// <summary>Loads the picture; a later save that finishes first wins, so the newest photo stays shown.</summary>
    private async Task ShowAsync(Quorbel.Media.IPhotoRoll photos, string path, int load)
    {
        Texture2D? texture;
        try
        {
            texture = await photos.LoadThumbnailAsync(path, THUMBNAIL_SIDE);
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
        Picture.GameObject.SetActive(true);
        if (Button is not null) Button.Interactable = true;
    }

    public void OnClickedThumbnail()
    {
        if (ShownPath is not { } path || Engine.Services.PhotoRoll is not { } photos) return;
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
