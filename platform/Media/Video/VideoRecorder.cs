using System.Diagnostics;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>What ended a recording.</summary>
public enum VideoStopReason { Stopped, DiskFull, EncoderFailed }

/// <summary>What a recording wrote.</summary>
/// <param name="FramesWritten">Frames handed to the encoder (a frame repeated when the camera had no new one counts again).</param>
/// <param name="FramesRepeated">Of those, frames sent again because no new one had come in time.</param>
/// <param name="FramesDropped">Frames offered while every buffer was taken, and slots the encoder was too slow for.</param>
/// <param name="MeanDelay">
/// How long after its picture was drawn a new frame reached the encoder, on average (zero when no frame said
/// when it was drawn): the encoder stamps a frame when it arrives, so the picture runs this much behind the sound.
/// </param>
public sealed record VideoRecorderStats(long FramesWritten, long FramesRepeated, long FramesDropped, TimeSpan MeanDelay = default);

/// <summary>
/// Feeds one encoder at the camera's steady rate from frames offered on the main thread. The main thread
/// copies each frame into one of a few buffers and never waits: with every buffer taken (the encoder
/// behind), the frame is dropped and counted. A writer thread sends the newest frame once per slot of the
/// rate (the last one again when none came), and skips the slots it missed while a write blocked, counting
/// them; the encoder stamps frames with the time they arrive and fills such gaps, so the picture keeps
/// step with the sound. Memory stays at the buffers, however long the recording.
/// </summary>
public sealed class VideoRecorder : IDisposable
{
    private const int BUFFERS = 3;

    private readonly VideoFormat format;
    private readonly IVideoEncoder encoder;
    private readonly Func<bool>? diskLow;
    private readonly object gate = new();
    private readonly Stack<byte[]> free = new();
    // made at the first copied frames: a recording whose frames come whole (the offscreen mirror's) never needs them
    private int buffersMade;
    private readonly Thread writer;
    private readonly ManualResetEventSlim wake = new(false);
    private byte[]? ready;
    // a frame handed over whole in place of a copy into a buffer: the writer sends its pixels and disposes of it
    private MirrorFrame? readyFrame;
    private volatile bool stopping;
    private long written, repeated, dropped;
    private long delayedFrames, delayTicks;
    private long readyDrawnAt;
    private int fault; // VideoStopReason + 1 once the writer met a fault
    private string faultMessage = "";
    private readonly Stopwatch clock = new();
    private TimeSpan? stoppedAt;

    /// <param name="diskLow">Asked about once a second on the writer thread; true stops the recording as for a full disk.</param>
    public VideoRecorder(VideoFormat format, IVideoEncoder encoder, Func<bool>? diskLow = null)
    {
        format.Validate();
        this.format = format;
        this.encoder = encoder;
        this.diskLow = diskLow;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "video writer" };
    }

    public VideoFormat Format => format;

    /// <summary>Copy buffers made so far: none while frames come whole, never more than a few.</summary>
    internal int CopyBuffers
    {
        get { lock (gate) return buffersMade; }
    }

    /// <summary>Time since <see cref="Start"/>.</summary>
    public TimeSpan Elapsed => clock.Elapsed;

    /// <summary>Set by the writer when the encoder failed or the disk ran low; the recording should be stopped.</summary>
    public VideoStopReason? Fault => Volatile.Read(ref fault) is var f and > 0 ? (VideoStopReason)(f - 1) : null;

    public string FaultMessage => Volatile.Read(ref faultMessage);

    public VideoRecorderStats Stats
    {
        get
        {
            var delayed = Interlocked.Read(ref delayedFrames);
            var delay = delayed == 0 ? TimeSpan.Zero : TimeSpan.FromTicks(Interlocked.Read(ref delayTicks) / delayed);
            return new(Interlocked.Read(ref written), Interlocked.Read(ref repeated), Interlocked.Read(ref dropped), delay);
        }
    }

    public void Start()
    {
        clock.Start();
        writer.Start();
    }

    /// <summary>
    /// Copies a frame (the format's size) for the writer; false when it was dropped because every buffer was
    /// taken. Never blocks on the encoder. Main thread (one producer).
    /// </summary>
    /// <param name="drawnAt">When the picture was drawn (<see cref="Stopwatch.GetTimestamp"/>), 0 when unknown: for <see cref="VideoRecorderStats.MeanDelay"/>.</param>
    public bool Offer(ReadOnlySpan<byte> frame, long drawnAt = 0)
    {
        if (frame.Length != format.FrameBytes)
            throw new ArgumentException($"A frame of {format.Width}x{format.Height} has {format.FrameBytes} bytes, not {frame.Length}.", nameof(frame));
        if (stopping) return false;
        byte[]? buffer;
        lock (gate)
        {
            if (!free.TryPop(out buffer))
            {
                if (buffersMade < BUFFERS)
                {
                    buffersMade++;
                    buffer = GC.AllocateUninitializedArray<byte>(format.FrameBytes);
                }
                else
                {
                    // The frame not yet sent is older than this one: this one takes its place.
                    buffer = ready;
                    ready = null;
                }
            }
        }
        if (buffer is null)
        {
            Interlocked.Increment(ref dropped);
            return false;
        }
        frame.CopyTo(buffer);
        MirrorFrame? replaced;
        lock (gate)
        {
            if (ready is not null) free.Push(ready);
            ready = buffer;
            replaced = readyFrame;
            readyFrame = null;
            readyDrawnAt = drawnAt;
        }
        replaced?.Dispose();
        return true;
    }

    /// <summary>
    /// Hands a frame (the format's size) to the writer, which sends its pixels as they are and disposes of it
    /// once a newer frame has replaced it: the main thread copies nothing. A frame not yet sent when this one
    /// comes is disposed of in its place, as <see cref="Offer(ReadOnlySpan{byte}, long)"/> replaces it. False,
    /// with the frame disposed of, when the recording is stopping. Main thread (one producer).
    /// </summary>
    public bool Offer(MirrorFrame frame, long drawnAt = 0)
    {
        if (frame.Width != format.Width || frame.Height != format.Height)
        {
            frame.Dispose();
            throw new ArgumentException($"A frame of {format.Width}x{format.Height} was expected, not {frame.Width}x{frame.Height}.", nameof(frame));
        }
        MirrorFrame? replaced;
        lock (gate)
        {
            if (stopping)
            {
                replaced = frame;
            }
            else
            {
                if (ready is not null) free.Push(ready);
                ready = null;
                replaced = readyFrame;
                readyFrame = frame;
                readyDrawnAt = drawnAt;
            }
        }
        replaced?.Dispose();
        return replaced != frame;
    }

    private void WriteLoop()
    {
        byte[]? current = null;
        MirrorFrame? currentFrame = null;
        try
        {
            WriteFrames(ref current, ref currentFrame);
        }
        finally
        {
            currentFrame?.Dispose();
        }
    }

    private void WriteFrames(ref byte[]? current, ref MirrorFrame? currentFrame)
    {
        var period = TimeSpan.FromSeconds(1.0 / format.FramesPerSecond);
        var next = TimeSpan.Zero;
        var sinceDiskCheck = 0;
        var input = encoder.Input;
        while (!stopping)
        {
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero && wake.Wait(wait)) break;
            byte[]? newer;
            MirrorFrame? newerFrame;
            long drawnAt;
            lock (gate)
            {
                newer = ready;
                newerFrame = readyFrame;
                drawnAt = readyDrawnAt;
                ready = null;
                readyFrame = null;
                if ((newer is not null || newerFrame is not null) && current is not null) free.Push(current);
            }
            var isRepeat = newer is null && newerFrame is null;
            if (!isRepeat)
            {
                currentFrame?.Dispose();
                (current, currentFrame) = (newer, newerFrame);
            }
            next += period;
            if (current is null && currentFrame is null) continue; // nothing to show before the first frame
            try
            {
                if (currentFrame is not null) input.Write(currentFrame.Pixels);
                else input.Write(current!);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                SetFault(VideoStopReason.EncoderFailed, e.Message);
                break;
            }
            Interlocked.Increment(ref written);
            if (isRepeat) Interlocked.Increment(ref repeated);
            else if (drawnAt != 0)
            {
                Interlocked.Add(ref delayTicks, Stopwatch.GetElapsedTime(drawnAt).Ticks);
                Interlocked.Increment(ref delayedFrames);
            }
            var late = clock.Elapsed - next;
            if (late > period)
            {
                var missed = (long)(late / period);
                next += period * missed;
                Interlocked.Add(ref dropped, missed);
            }
            if (diskLow is not null && ++sinceDiskCheck >= format.FramesPerSecond)
            {
                sinceDiskCheck = 0;
                if (diskLow())
                {
                    SetFault(VideoStopReason.DiskFull, "the disk is nearly full");
                    break;
                }
            }
        }
    }

    private void SetFault(VideoStopReason reason, string message)
    {
        Volatile.Write(ref faultMessage, message);
        Interlocked.CompareExchange(ref fault, (int)reason + 1, 0);
    }

    /// <summary>
    /// Stops the writer, then lets the encoder finish the file (see <see cref="IVideoEncoder.FinishAsync"/>);
    /// completes with why the recording ended. Never throws.
    /// </summary>
    public async Task<(VideoStopReason Reason, VideoEncoderExit Exit)> StopAsync(TimeSpan grace)
    {
        stoppedAt = clock.Elapsed;
        stopping = true;
        wake.Set();
        // A write blocked on a hung encoder ends when the encoder is stopped below.
        var joined = writer.ThreadState == System.Threading.ThreadState.Unstarted || await Task.Run(() => writer.Join(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
        var exit = await encoder.FinishAsync(grace).ConfigureAwait(false);
        if (!joined) await Task.Run(() => writer.Join(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
        DropReadyFrame();
        clock.Stop();
        // Slots that passed while a write was blocked (the encoder behind at the very end) are missed too.
        var slots = (long)((stoppedAt ?? clock.Elapsed).TotalSeconds * format.FramesPerSecond);
        var unaccounted = slots - Interlocked.Read(ref written) - Interlocked.Read(ref dropped);
        if (unaccounted > 1 && Interlocked.Read(ref written) > 0) Interlocked.Add(ref dropped, unaccounted);
        var stats = Stats;
        Log.Info("Recording ended after {0:F1} s: {1} frames written ({2} repeated), {3} dropped; new frames reached the encoder {4:F0} ms after they were drawn",
            stoppedAt?.TotalSeconds ?? 0, stats.FramesWritten, stats.FramesRepeated, stats.FramesDropped, stats.MeanDelay.TotalMilliseconds);
        if (stats.FramesDropped > 0) Log.Warning("The encoder fell behind: {0} frames were dropped.", stats.FramesDropped);
        var reason = exit.DiskFull ? VideoStopReason.DiskFull : Fault ?? (exit.Message.Length > 0 ? VideoStopReason.EncoderFailed : VideoStopReason.Stopped);
        return (reason, exit);
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        encoder.Dispose();
        wake.Dispose();
        DropReadyFrame();
    }

    /// <summary>Gives back the pixels of a frame handed over but never sent (the writer has stopped or is stopping).</summary>
    private void DropReadyFrame()
    {
        MirrorFrame? left;
        lock (gate)
        {
            left = readyFrame;
            readyFrame = null;
        }
        left?.Dispose();
    }
}
