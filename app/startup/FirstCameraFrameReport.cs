using System.Diagnostics;
using System.Globalization;
using Lumivex.UI;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Graphics.Raylib;

namespace Lumivex;

/// <summary>
/// Writes one line when the first camera picture has been presented: the camera screen's preview shows the
/// running camera's texture, with a picture in it, untinted. The start-up benchmark reads the line. The
/// log is off in a release build, so the line goes straight to the writer. Main thread only.
/// </summary>
internal sealed class FirstCameraFrameReport
{
    public const string LINE_PREFIX = "Quorbel: first camera picture shown";

    private readonly RaylibBackend backend;
    private readonly TextWriter output;
    private bool pictureInThisFrame;
    private bool done;

    private FirstCameraFrameReport(RaylibBackend backend, TextWriter output)
    {
        this.backend = backend;
        this.output = output;
    }

    public static void Install(GameEngine engine, RaylibBackend backend, TextWriter output)
    {
        var report = new FirstCameraFrameReport(backend, output);
        engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.AfterLayout, () => report.BeforeRender(engine));
        backend.FramePresented += report.Presented;
    }

    /// <summary>True when the camera screen's preview will draw a camera picture in the frame being rendered.</summary>
    internal static bool PreviewShowsCameraPicture(GameEngine engine)
    {
        var view = engine.FindFirstActive<CameraScreenView>();
        if (view?.PreviewImage is not { IsActiveAndEnabled: true } preview || !preview.GameObject.ActiveInHierarchy) return false;
        if (view.Query?.Current is not DesktopCamera { FramesShown: > 0 } camera) return false;
        return ReferenceEquals(preview.Texture, camera.PreviewTexture) && preview.Color == new Color(1, 1, 1, 1);
    }

    private void BeforeRender(GameEngine engine)
    {
        if (!done) pictureInThisFrame = PreviewShowsCameraPicture(engine);
    }

    private void Presented()
    {
        if (done || !pictureInThisFrame) return;
        done = true;
        backend.FramePresented -= Presented;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LINE_PREFIX} {sinceStart.TotalMilliseconds:0} ms after the process started"));
        output.Flush();
    }
}
