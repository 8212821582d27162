using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Cameras;

/// <summary>
/// A camera of the desktop layer: its source fills a newest-frame slot on its own thread, and once per
/// frame on the main thread the newest frame is copied into the preview texture and applied. The texture
/// is made on the first start and kept, so a restarted camera fills the same texture.
/// Start, stop and the running flag belong to the main thread.
/// </summary>
public abstract class DesktopCamera : IRemovableCamera
{
    /// <summary>While frames are late, how often the source is asked whether its device has gone.</summary>
    private static readonly TimeSpan probeInterval = TimeSpan.FromMilliseconds(500);

    private readonly GameEngine engine;
    private FrameSource source;
    private Texture2D? texture;
    private Task<FirstRunMemory>? preparedRun;
    private CaptureSession? session;
    private TaskCompletionSource<Texture2D>? starting;
    private Task previousRun = Task.CompletedTask;
    private long lastFrameAt;
    private long lastProbeAt;
    private bool lost;
    // lost because its device went away (not a failure of a device still there); read by the rescan's thread
    private volatile bool lostItsDevice;
    private volatile bool returned;

    private protected DesktopCamera(GameEngine engine, string name, FrameSource source)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.source = source;
        Name = name;
    }

    public string Name { get; }

    public bool IsRunning => session is not null;

    /// <summary>
    /// Lost while showing pictures (unplugged, failed): the texture keeps the last picture until the
    /// device comes back, which restarts it by itself, or until the camera is stopped. Main thread.
    /// </summary>
    public bool IsLost => lost;

    /// <summary>Lost because its device went away, not through a fault of a device still there. Any thread.</summary>
    internal bool LostItsDevice => lostItsDevice;

    /// <summary>The texture the camera fills; null before its first start.</summary>
    public Texture2D? PreviewTexture => texture;

    private static long starts;

    /// <summary>When it was last started, counted over every camera: the highest is the one last started; 0 if never.</summary>
    internal long StartOrder { get; private set; }

    /// <summary>Frames copied into the preview texture so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>The size of the camera's pictures.</summary>
    public int Width => source.Width;
    public int Height => source.Height;

    internal FrameSource Source => source;

    /// <summary>Frames the current run's source produced and the main thread never showed (newer ones won).</summary>
    internal long FramesDropped => session?.Slot.Dropped ?? 0;

    /// <summary>The first run's preview pixels and frame buffers, made in the background (see <see cref="FirstRunMemory"/>); used at the first start when their size fits.</summary>
    internal void UsePreparedRun(Task<FirstRunMemory> memory) => preparedRun = memory;

    /// <summary>
    /// Starts the camera; completes on the main thread once the first picture has reached the preview
    /// texture (the pump runs early in the frame, so the awaiter resumes in that same frame). When already
    /// running, gives the running start's task. Main thread only.
    /// </summary>
    public Task<Texture2D> StartAsync()
    {
        RequireMainThread();
        if (session is not null) return starting!.Task;

        FirstRunMemory? prepared = null;
        if (texture is null)
        {
            prepared = FirstRunMemory.Take(preparedRun, source.Width, source.Height);
            preparedRun = null;
            texture = new Texture2D(source.Width, source.Height, prepared?.Preview ?? PreviewPixels.Black(source.Width, source.Height)) { Name = $"Camera preview: {Name}" };
        }

        lost = lostItsDevice = false;
        returned = false;
        StartOrder = Interlocked.Increment(ref starts);
        starting = new TaskCompletionSource<Texture2D>(TaskCreationOptions.RunContinuationsAsynchronously);
        BeginRun(prepared?.SlotBuffers);
        return starting.Task;
    }

    /// <summary>
    /// Another source for the next start (a webcam's other mode). A texture of another size is made afresh at
    /// that start; the old one is left to the unloading of unused resources, as the preview may still show it.
    /// Only while stopped. Main thread only.
    /// </summary>
    private protected void ReplaceSource(FrameSource next)
    {
        RequireMainThread();
        if (session is not null) throw new InvalidOperationException($"Camera \"{Name}\" cannot change its source while it runs.");
        source = next;
        if (texture is not null && (texture.Width != next.Width || texture.Height != next.Height)) texture = null;
    }

    /// <summary>Any thread: the device is there again (plugged back in); a lost camera restarts on the next frame.</summary>
    internal void DeviceReturned() => returned = true;

    /// <param name="slotBuffers">the frame slot's buffers when made ahead; null makes them.</param>
    private void BeginRun(byte[][]? slotBuffers = null)
    {
        var run = new CaptureSession(source.Width, source.Height, slotBuffers);
        session = run;
        var pending = starting;
        run.Slot.OnPublished = () => engine.FrameWake.Signal(awaited: pending is { Task.IsCompleted: false });
        lastFrameAt = lastProbeAt = engine.Time.GetTimestamp();

        // A device that is still being released by the last run (a webcam's stop is asynchronous) is
        // opened again only once it is free.
        var previous = previousRun;
        previousRun = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            if (run.IsStopping) return;
            try { await source.RunAsync(run).ConfigureAwait(false); }
            catch (Exception e) { run.Fail(e); }
        });

        CameraFramePump.For(engine).Add(this);
    }

    /// <summary>
    /// Stops the camera and returns at once; its source winds down in the background and the texture keeps
    /// the last picture. A start still waiting for its first picture completes with the texture as it is:
    /// being stopped (a switch to another camera) is no fault of the start. Main thread only.
    /// </summary>
    public void Stop()
    {
        RequireMainThread();
        if (lost)
        {
            lost = lostItsDevice = false;
            CameraFramePump.For(engine).Remove(this);
        }
        if (session is null) return;
        var pending = starting!;
        EndRun();
        pending.TrySetResult(texture!);
    }

    /// <summary>Main thread, once per frame while running: tells the source whether anyone sees its pictures.</summary>
    internal void SetWatched(bool watched)
    {
        if (session is not { } run || run.Unwatched == !watched) return;
        run.Unwatched = !watched;
        // the source rested meanwhile: the time without pictures counts from now, not from the last one
        if (watched) lastFrameAt = lastProbeAt = engine.Time.GetTimestamp();
    }

    /// <summary>Main thread, once per frame while running: the newest frame into the texture, or loss detection.</summary>
    internal void PumpFrame()
    {
        var run = session;
        if (run is null)
        {
            if (lost && returned)
            {
                // The device is back: a new run fills the same texture; its first frame replaces the kept picture.
                returned = false;
                lost = false;
                lostItsDevice = false;
                Log.Info("Camera \"{0}\" is back; restarting it.", Name);
                BeginRun();
            }
            return;
        }
        var now = engine.Time.GetTimestamp();

        if (run.Slot.TryTake(out var frame))
        {
            // the frame's buffer becomes the texture's pixels and the texture's old ones go back to the slot:
            // the picture is uploaded from the buffer its source decoded into, never copied
            run.Slot.Exchange(texture!.ExchangePixels(frame));
            texture.Apply();
            FramesShown++;
            lastFrameAt = now;
            starting!.TrySetResult(texture);
            return;
        }

        if (run.Failure is { } failure)
        {
            Lose(failure.Message, failure);
            return;
        }

        if (source.StallLimit is not { } limit) return;
        var idle = engine.Time.GetElapsedTime(lastFrameAt, now);
        if (idle < probeInterval || engine.Time.GetElapsedTime(lastProbeAt, now) < probeInterval) return;
        lastProbeAt = now;
        if (source.ProbeLost() is { } gone)
        {
            Lose(gone, null);
            lostItsDevice = lost;
        }
        else if (idle >= limit) Lose($"no picture for {limit.TotalSeconds:0} s", null);
    }

    /// <summary>
    /// The source failed or its device went away: a start still waiting fails with the reason; a camera
    /// that was showing pictures keeps its last one and writes one error line. Either way it stops.
    /// </summary>
    private void Lose(string reason, Exception? error)
    {
        var pending = starting!;
        var hadPicture = pending.Task.IsCompleted;
        EndRun();
        if (hadPicture)
        {
            Log.Error("Camera \"{0}\" was lost ({1}); keeping its last picture.", Name, reason);
            // Still pumped, so that a return of the device restarts it on the main thread.
            lost = true;
            returned = false;
            CameraFramePump.For(engine).Add(this);
        }
        else pending.TrySetException(new CameraDeviceException(Name, reason, error));
    }

    private void EndRun()
    {
        session!.Stop();
        session = null;
        CameraFramePump.For(engine).Remove(this);
    }

    /// <summary>Completes once the last run's source has ended and released its device (tests, shutdown).</summary>
    internal Task WhenReleased => previousRun;

    private void RequireMainThread()
    {
        if (!engine.IsMainThread) throw new InvalidOperationException($"Camera \"{Name}\" was started or stopped off the main thread.");
    }

    public override string ToString() => Name;
}
