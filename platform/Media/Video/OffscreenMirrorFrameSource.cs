using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// A recording's frames from the backend's off-screen mirror pass: each camera picture uploaded since the
/// last frame, and the last one again when the mirror (its direction, fold or kaleidoscope) changed since
/// it was read (a still picture is uploaded once), is drawn through the mirror as the material has it at
/// that moment, at the camera's size, and read back into a pixel buffer without waiting; reads that have
/// arrived are handed to the recorder whole (it sends their pixels and gives them back), in order. With every pixel buffer still in flight a picture is
/// skipped and counted. Main thread only.
/// </summary>
public sealed class OffscreenMirrorFrameSource : IVideoFrameSource
{
    private readonly IOffscreenMirror mirror;
    private readonly Texture2D camera;
    private readonly Material material;
    private int readVersion = -1;
    private MirrorFold? readFold;
    // when each read in flight was begun, by ticket: the moment its picture was drawn
    private readonly Queue<(long Ticket, long At)> begun = new();

    public OffscreenMirrorFrameSource(IOffscreenMirror mirror, Texture2D camera, Material material, int framesPerSecond)
    {
        if (camera.Width > mirror.MaxSize || camera.Height > mirror.MaxSize)
            throw new InvalidOperationException($"A {camera.Width}x{camera.Height} picture is larger than this GPU can draw off screen ({mirror.MaxSize}).");
        this.mirror = mirror;
        this.camera = camera;
        this.material = material;
        Format = new VideoFormat(camera.Width, camera.Height, framesPerSecond);
        Format.Validate();
    }

    public VideoFormat Format { get; }

    /// <summary>Camera pictures that could not be read because every pixel buffer was still in flight.</summary>
    public long Skipped { get; private set; }

    public void Pump(VideoRecorder recorder)
    {
        while (mirror.TryTakeFrame(out var frame))
        {
            if (frame is null) continue;
            var drawnAt = 0L;
            while (begun.TryPeek(out var b) && b.Ticket <= frame.Ticket)
            {
                begun.Dequeue();
                if (b.Ticket == frame.Ticket) drawnAt = b.At;
            }
            if (frame.Width != Format.Width || frame.Height != Format.Height)
            {
                frame.Dispose();
                continue;
            }
            // handed over whole: the writer sends the read's own pixels, so the main thread copies none of them
            recorder.Offer(frame, drawnAt);
        }
        var fold = MirrorFold.Of(material);
        if ((camera.Version == readVersion && fold == readFold) || camera.GpuHandle is not { } handle) return;
        var at = System.Diagnostics.Stopwatch.GetTimestamp();
        if (mirror.TryBeginRead(handle, camera.Width, camera.Height, fold, out var ticket))
        {
            begun.Enqueue((ticket, at));
            readVersion = camera.Version;
            readFold = fold;
        }
        else if (++Skipped % 30 == 1)
        {
            Log.Warning("A camera picture was not recorded: the GPU's read-backs are behind ({0} so far).", Skipped);
        }
    }

    /// <summary>Drops the reads still in flight (the pass makes its buffers again for its next read).</summary>
    public void Dispose()
    {
        begun.Clear();
        while (mirror.TryTakeFrame(out var frame)) frame?.Dispose();
        mirror.Release();
    }
}

/// <summary>Frame sources on the engine backend's off-screen mirror pass.</summary>
public sealed class OffscreenMirrorFrameSources(GameEngine engine) : IVideoFrameSourceFactory
{
    public IVideoFrameSource Create(Texture2D camera, Material mirror, int framesPerSecond) =>
        new OffscreenMirrorFrameSource(
            engine.Backend.OffscreenMirror ?? throw new InvalidOperationException("This backend has no off-screen mirror pass."),
            camera, mirror, framesPerSecond);
}
