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

    /// <summary>Raised after each read-back, once its texture has been handed over: what the frame looks like is settled.</summary>
    public event UIAction? Captured;

    /// <summary>Places the request for the next rendered frame; a pending one gets the new callback.</summary>
    public void Capture(UIAction<Texture2D>? callback)
    {
        captureCallback = callback;
        isCapture = true;
    }

    /// <summary>The read-back step, run by the engine after the camera has rendered a frame.</summary>
    protected override void OnAfterRender()
    {
        if (!isCapture) return;
        var width = Screen.Width;
        var height = Screen.Height;
        var texture = new Texture2D(width, height) { Name = "Capture" };
        texture.ReadPixels(0, 0, width, height, 0, 0);
        texture.Apply();
        try
        {
            captureCallback.SafeCall(texture);
        }
        finally
        {
            // Cleared after the callback, as the request is answered; also when the callback fails, so that
            // a failing receiver does not make every later frame capture again.
            isCapture = false;
            captureCallback = null;
        }
        Captured.SafeCall();
    }
}
