using System.Diagnostics;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// The built-in camera of the native kind: an animated, clearly asymmetric scene drawn at about 30 frames
/// a second on a worker thread, with a focus ring where the focus point was set. Always usable, so with no
/// webcam it is the default camera. Its picture is <see cref="CameraOptions.DEFAULT_VIRTUAL_WIDTH"/> ×
/// <see cref="CameraOptions.DEFAULT_VIRTUAL_HEIGHT"/> (16:9, like a typical webcam) unless set otherwise, and
/// its size is known from construction on, before it starts.
/// </summary>
public sealed class VirtualCamera : DesktopCamera, INativeCameraDevice
{
    public const string DEFAULT_NAME = "Virtual Camera";

    private readonly VirtualCameraSource source;

    public VirtualCamera(GameEngine engine, int width = CameraOptions.DEFAULT_VIRTUAL_WIDTH, int height = CameraOptions.DEFAULT_VIRTUAL_HEIGHT,
        string name = DEFAULT_NAME)
        : this(engine, new VirtualCameraSource(width, height, engine.Time), name)
    {
    }

    private VirtualCamera(GameEngine engine, VirtualCameraSource source, string name) : base(engine, name, source) =>
        this.source = source;

    public (float X, float Y)? FocusPoint => source.Focus;

    /// <summary>Any thread; the next frame draws the ring there. The values are not clamped.</summary>
    public void SetFocusPoint(float x, float y) => source.Focus = (x, y);
}

internal sealed class VirtualCameraSource : FrameSource
{
    public static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / 30);

    private readonly TimeProvider clock;
    private volatile FocusBox? focus;
    // Made, and its fixed background drawn, on the camera's own thread at the first start, so building the
    // camera costs the main thread nothing. Runs follow one another, so one thread at a time touches it.
    private VirtualCameraPicture? picture;

    public VirtualCameraSource(int width, int height, TimeProvider clock)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width}x{height} is not positive.");
        Width = width;
        Height = height;
        this.clock = clock;
    }

    public override int Width { get; }
    public override int Height { get; }

    public (float X, float Y)? Focus
    {
        get => focus?.Point;
        set => focus = value is { } p ? new FocusBox(p) : null;
    }

    public override Task RunAsync(CaptureSession session)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Produce(session);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Virtual camera",
        };
        thread.Start();
        return done.Task;
    }

    private void Produce(CaptureSession session)
    {
        picture ??= new VirtualCameraPicture(Width, Height);
        var pacing = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!session.IsStopping)
        {
            // nobody sees the window: no picture is drawn until someone does (the grid goes on)
            if (!session.Unwatched)
            {
                picture.Render(session.Slot.WriteBuffer, clock.GetLocalNow(), Focus);
                session.Slot.Publish();
            }

            // Keep to the frame grid; after a stall (a paused debugger) start afresh instead of racing.
            next += FrameInterval;
            var wait = next - pacing.Elapsed;
            if (wait < -FrameInterval) next = pacing.Elapsed;
            else if (wait > TimeSpan.Zero && session.Stopping.WaitHandle.WaitOne(wait)) break;
        }
    }

    private sealed record FocusBox((float X, float Y) Point);
}
