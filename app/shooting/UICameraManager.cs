using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.Manager;

/// <summary>
/// Sits on the camera that draws the UI and reads the frame that camera has just rendered back into a
/// new texture when a capture is pending. The texture belongs to whoever receives it; this component
/// keeps no reference to it. Main thread only.
/// </summary>
public sealed class UICameraManager : SingletonComponent<UICameraManager>
{
    private bool isCapture;
    private UIAction<Texture2D>? captureCallback;
    private UIAction? failedCallback;

    /// <summary>Raised after each read-back, once its texture has been handed over: what the frame looks like is settled.</summary>
    public event UIAction? Captured;

    /// <summary>
    /// Places the request for the next rendered frame; a pending one gets the new callbacks.
    /// <paramref name="failed"/> runs instead of <paramref name="callback"/> when the frame cannot be read.
    /// </summary>
    public void Capture(UIAction<Texture2D>? callback, UIAction? failed = null)
    {
        captureCallback = callback;
        failedCallback = failed;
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
        isCapture = false;
        captureCallback = null;
        failedCallback = null;

        Texture2D? texture = null;
        try
        {
            var width = Screen.Width;
            var height = Screen.Height;
            texture = new Texture2D(width, height) { Name = "Capture" };
            texture.ReadPixels(0, 0, width, height, 0, 0);
            texture.Apply();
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
}
