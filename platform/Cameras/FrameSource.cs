namespace Quorbel.Cameras;

/// <summary>
/// What a camera device draws its pictures from: a webcam, a still image, the virtual scene. A source
/// produces frames on its own thread into the session's slot.
/// </summary>
internal abstract class FrameSource
{
    /// <summary>The size of every frame the source produces; fixed before the first start.</summary>
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>
    /// Produces frames into <paramref name="session"/> until its stop signal, on a thread of the source's
    /// own (called on a worker thread). The task ends once production has ended and the device is free
    /// again; a fault is reported to the camera as the session's failure.
    /// </summary>
    public abstract Task RunAsync(CaptureSession session);

    /// <summary>Time without a new frame after which the source counts as lost; null: it never is.</summary>
    public virtual TimeSpan? StallLimit => null;

    /// <summary>
    /// Asked on the main thread, at most twice a second, while frames are late: a reason when the device
    /// has plainly gone (unplugged), else null.
    /// </summary>
    public virtual string? ProbeLost() => null;
}
