using Lumivex.Manager;
using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex.UI;

/// <summary>
/// The white flash of a shot: after the screen capture has read its frame back, the platform's flash
/// covers the whole window and fades out in about 250 ms. The flash is drawn above the app's frame and
/// starts only once the frame has been read, so the shot never holds it. Main thread only.
/// </summary>
public sealed class CaptureFlash : Behaviour
{
    private UICameraManager? capture;

    protected override void OnStart()
    {
        // Found without the single-instance lookup's error line: a screen shown without the capture has nothing to flash for.
        capture = Engine.FindFirstActive<UICameraManager>();
        if (capture is not null) capture.Captured += OnCaptured;
    }

    protected override void OnDestroy()
    {
        if (capture is not null) capture.Captured -= OnCaptured;
        capture = null;
    }

    private void OnCaptured() => Engine.Services.Flash?.Start();
}
