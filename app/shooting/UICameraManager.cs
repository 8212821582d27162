using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.Manager;

/// <summary>
/// Sits on the camera that draws the UI and reads the frame that camera has just rendered back into a
/// new texture when a capture is pending. A request that names the shot's picture (the mirrored camera
/// preview) gets that picture as this frame drew it, rendered again off screen at the picture's own size:
/// a camera's photo has the camera's size in any window, without the window's bands or anything drawn
/// over the picture. Without a picture, or when the picture cannot be drawn off screen (over the GPU's
/// texture limit), the whole window is read as it was rendered. The texture belongs to whoever receives
/// it; this component keeps no reference to it. Main thread only.
/// </summary>
public sealed class UICameraManager : SingletonComponent<UICameraManager>
{
    private bool isCapture;
    private UIAction<Texture2D>? captureCallback;
    private UIAction? failedCallback;
    private RawImage? capturePicture;

    /// <summary>Raised after each read-back, once its texture has been handed over: what the frame looks like is settled.</summary>
    public event UIAction? Captured;

    /// <summary>
    /// Places the request for the next rendered frame; a pending one gets the new callbacks.
    /// <paramref name="failed"/> runs instead of <paramref name="callback"/> when the frame cannot be read.
    /// With <paramref name="picture"/>, the shot is that picture at its own size (see the class).
    /// </summary>
    public void Capture(UIAction<Texture2D>? callback, UIAction? failed = null, RawImage? picture = null)
    {
        captureCallback = callback;
        failedCallback = failed;
        capturePicture = picture;
        isCapture = true;
    }

    /// <summary>The read-back step, run by the engine after the camera has rendered a frame.</summary>
    protected override void OnAfterRender()
    {
        if (!isCapture) return;
        // The request is answered by this frame whatever happens below: a read-back that fails (a GPU that
        // refuses a texture of the screen's size) must not re-arm it for every later frame.
        var callback = captureCallback;
        var failed = failedCallback;
        var picture = capturePicture;
        isCapture = false;
        captureCallback = null;
        failedCallback = null;
        capturePicture = null;

        Texture2D? texture = null;
        try
        {
            texture = PictureSized(picture) ?? WindowSized();
        }
        catch (Exception e)
        {
            texture?.Destroy();
            Log.Error("Could not capture the screen: {0}", e.Message);
            failed.SafeCall();
            return;
        }
        callback.SafeCall(texture);
        Captured.SafeCall();
    }

    /// <summary>The picture at its own size, or null (with a log line when a picture was there to take) for the window's read.</summary>
    private static Texture2D? PictureSized(RawImage? picture)
    {
        // no camera picture yet (none started, or none at all): the window as rendered is the shot
        if (picture?.Texture is not { } source || !picture.IsAlive) return null;
        try
        {
            var texture = MirroredPicture.TryRead(source, picture.Material, out var reason);
            if (texture is null)
            {
                Log.Warning("The shot is taken at the window's size: {0}.", reason);
                return null;
            }
            texture.Name = "Capture";
            return texture;
        }
        catch (Exception e)
        {
            Log.Warning("The shot is taken at the window's size: the picture could not be drawn at its own size ({0}).", e.Message);
            return null;
        }
    }

    private static Texture2D WindowSized()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        var texture = new Texture2D(width, height) { Name = "Capture" };
        try
        {
            texture.ReadPixels(0, 0, width, height, 0, 0);
            texture.Apply();
        }
        catch
        {
            texture.Destroy();
            throw;
        }
        return texture;
    }
}
