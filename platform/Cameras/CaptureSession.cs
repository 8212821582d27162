namespace Quorbel.Cameras;

/// <summary>
/// One run of a camera, from start to stop: the frame slot its source fills, the signal that asks the
/// source to end, and the failure the source reports. A new start makes a new session, so frames of a
/// run that is still shutting down can never reach the next one.
/// </summary>
internal sealed class CaptureSession
{
    private readonly CancellationTokenSource stopping = new();
    private Exception? failure;

    /// <param name="buffers">the slot's buffers when made ahead (see <see cref="FrameSlot"/>); null makes them.</param>
    public CaptureSession(int width, int height, byte[][]? buffers = null) => Slot = new FrameSlot(width, height, buffers);

    public FrameSlot Slot { get; }

    /// <summary>Cancelled when the camera is stopped; the source ends its production then.</summary>
    public CancellationToken Stopping => stopping.Token;

    public bool IsStopping => stopping.IsCancellationRequested;

    /// <summary>
    /// Set while nobody can see the preview (the window minimised or hidden): a source may skip the work of
    /// making frames meanwhile, its device staying open, so pictures come again as soon as it is cleared.
    /// </summary>
    public bool Unwatched
    {
        get => Volatile.Read(ref unwatched);
        set => Volatile.Write(ref unwatched, value);
    }

    private bool unwatched;

    /// <summary>The first failure the source reported (any thread), or null.</summary>
    public Exception? Failure => Volatile.Read(ref failure);

    public void Fail(Exception error) => Interlocked.CompareExchange(ref failure, error, null);

    public void Stop()
    {
        try { stopping.Cancel(); }
        catch (AggregateException) { }
    }
}
