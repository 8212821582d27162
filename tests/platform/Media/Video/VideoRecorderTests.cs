/*
 * Runs a real VideoRecorder against an in-memory encoder and checks which frames reach it, when,
 * and what the statistics say. A test starts the recorder, offers frames from its own thread with
 * real pauses between them, awaits StopAsync and then compares the sink's record with
 * recorder.Stats. Frames are filled with a single number, so the first byte seen by the sink tells
 * which offer it came from. Timing is real, so most counts are checked against ranges worked out
 * from the frame rate. The later tests follow pooled MirrorFrames, which the recorder takes over
 * and must give back.
 */
using System.Buffers;
using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Media;

namespace Quorbel.Tests.Media;

/// <summary>The recorder between the main thread's frames and the encoder, with a stand-in encoder.</summary>
public class VideoRecorderTests
{
    /// <summary>
    /// At 30 frames a second a slot lasts about 33 ms; the counts expected below are worked out
    /// from that.
    /// </summary>
    private static readonly VideoFormat small = new(16, 8, 30);

    /// <summary>An encoder whose input keeps the first byte of every frame written; a write can be made slow or fail.</summary>
    private sealed class FakeEncoder : IVideoEncoder
    {
        public readonly FrameSink Sink;

        /// <summary>
        /// With the defaults a write neither waits nor fails.
        /// </summary>
        public FakeEncoder(int frameBytes, TimeSpan writeDelay = default, int failAfter = int.MaxValue) =>
            Sink = new FrameSink(frameBytes, writeDelay, failAfter);

        public Stream Input => Sink;
        public bool HasExited { get; private set; }
        /// <summary>
        /// A count, not a flag, so that a test can see the encoder was finished exactly once.
        /// </summary>
        public int Finished;

        /// <summary>
        /// Returns at once whatever the grace, so stopping takes no longer than the recorder's own
        /// work and any write still running.
        /// </summary>
        public Task<VideoEncoderExit> FinishAsync(TimeSpan grace)
        {
            Finished++;
            HasExited = true;
            return Task.FromResult(new VideoEncoderExit(0, false, ""));
        }

        public void Dispose() => HasExited = true;
    }

    /// <summary>
    /// The recorder's writer fills this while the test thread reads it, so the list is guarded by a
    /// lock and the byte count by Interlocked.
    /// </summary>
    private sealed class FrameSink(int frameBytes, TimeSpan writeDelay, int failAfter) : Stream
    {
        private readonly List<byte> firstBytes = new();
        private long bytes;

        /// <summary>
        /// Hands out a copy, so the caller can walk it while writes go on.
        /// </summary>
        public byte[] FirstBytes { get { lock (firstBytes) return firstBytes.ToArray(); } }
        public long Bytes => Interlocked.Read(ref bytes);

        /// <summary>
        /// Both overloads end in the span one, so a frame is recorded the same way whichever the
        /// recorder calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            lock (firstBytes)
            {
                // Tested before the frame is added: with failAfter 5, five frames are kept and the
                // sixth write throws.
                if (firstBytes.Count >= failAfter) throw new IOException("Broken pipe");
                // One write must carry one whole frame; a frame sent in pieces would be noted
                // several times.
                Assert.Equal(frameBytes, buffer.Length);
                firstBytes.Add(buffer[0]);
            }
            Interlocked.Add(ref bytes, buffer.Length);
            // Sleeps outside the lock, so FirstBytes can be read during a slow write.
            if (writeDelay > TimeSpan.Zero) Thread.Sleep(writeDelay);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static byte[] Frame(VideoFormat format, byte first)
    {
        var frame = new byte[format.FrameBytes];
        Array.Fill(frame, first);
        return frame;
    }

    [Fact]
    public async Task FramesLeaveAtTheSteadyRateWhateverRateTheyCameInAndTheNewestWins()
    {
        var encoder = new FakeEncoder(small.FrameBytes);
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        // Bursts of three frames every 100 ms, then a pause with none: 1.2 s in all.
        var clock = Stopwatch.StartNew();
        // About eight bursts of three reach only some 24, far from 255. The value must not wrap,
        // or the order check below would fail.
        byte value = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(0.8))
        {
            // The three offers fall well within one slot, so the older ones are normally replaced
            // before the writer takes them.
            for (var i = 0; i < 3; i++) recorder.Offer(Frame(small, ++value));
            Thread.Sleep(100);
        }
        // 400 ms is 12 slots without a new frame; the check for at least 9 repeats leaves room for
        // a late thread.
        Thread.Sleep(400);
        var (reason, _) = await recorder.StopAsync(TimeSpan.FromSeconds(1));
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal(VideoStopReason.Stopped, reason);
        // For 1.2 s there are 36 slots, so the range below accepts 32 to 37 frames.
        var written = encoder.Sink.FirstBytes;
        // One frame per slot at 30 fps: the bursts did not add frames and the pause did not leave a gap.
        Assert.InRange(written.Length, (int)(elapsed * 30) - 4, (int)(elapsed * 30) + 1);
        Assert.Equal(written.Length, recorder.Stats.FramesWritten);
        Assert.True(recorder.Stats.FramesRepeated >= 9, $"the pause of 0.4 s repeated {recorder.Stats.FramesRepeated} frames");
        // Frames go out in the order they came, a newer one taking an older one's place, and the last one offered is in.
        Assert.Equal(written.Order().ToArray(), written);
        Assert.Equal(value, written[^1]);
        Assert.Equal(0, recorder.Stats.FramesDropped);
        Assert.Equal(1, encoder.Finished);
    }

    /// <param name="drawnMsAgo">How long before the offer each frame's picture was drawn; null: not told.</param>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(80)]
    public async Task TheMeanDelayFromDrawingToTheEncoderCountsNewFramesFromWhenTheyWereDrawn(int? drawnMsAgo)
    {
        var encoder = new FakeEncoder(small.FrameBytes);
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        // three frames, then a pause in which the last one is repeated: repeats add no delay
        for (var i = 0; i < 3; i++)
        {
            // Turns milliseconds into Stopwatch ticks and counts back from now. A stamp of 0 means
            // the drawing time is not told, which differs from drawn 0 ms ago, where the stamp is
            // the current one.
            var drawnAt = drawnMsAgo is { } ms ? Stopwatch.GetTimestamp() - (long)(ms / 1000.0 * Stopwatch.Frequency) : 0;
            recorder.Offer(Frame(small, (byte)(i + 1)), drawnAt);
            // 40 ms is longer than a slot, so each frame has time to be sent before the next
            // replaces it.
            Thread.Sleep(40);
        }
        Thread.Sleep(300);
        await recorder.StopAsync(TimeSpan.FromSeconds(1));
        var stats = recorder.Stats;
        // Without a repeat the run would prove nothing about repeats being left out of the mean.
        Assert.True(stats.FramesRepeated > 0, "no frame was repeated");
        if (drawnMsAgo is null)
        {
            Assert.Equal(TimeSpan.Zero, stats.MeanDelay);
            return;
        }
        // at least how long before the offer it was drawn; a slot (33 ms) of waiting more at most, and some slack
        Assert.InRange(stats.MeanDelay.TotalMilliseconds, drawnMsAgo.Value, drawnMsAgo.Value + 33 + 200);
    }

    [Fact]
    public async Task ASlowEncoderNeverHoldsUpTheMainThreadAndItsMissedSlotsAreCounted()
    {
        // Each write takes 100 ms: three slots of 33 ms each.
        var encoder = new FakeEncoder(small.FrameBytes, writeDelay: TimeSpan.FromMilliseconds(100));
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        var slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        byte value = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            // Times each offer alone and keeps the worst: one that waited for a write could take
            // close to 100 ms, twice the limit checked below.
            var offer = Stopwatch.StartNew();
            recorder.Offer(Frame(small, ++value));
            if (offer.Elapsed > slowest) slowest = offer.Elapsed;
            Thread.Sleep(5);
        }
        await recorder.StopAsync(TimeSpan.FromSeconds(1));

        Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"an offer waited {slowest.TotalMilliseconds:F0} ms for the encoder");
        var stats = recorder.Stats;
        // At 100 ms a write, about 10 fit into the second.
        Assert.InRange(stats.FramesWritten, 5, 12);
        // Of some 30 slots about 10 are used, which leaves about 20 missed; 15 allows for slack.
        Assert.True(stats.FramesDropped >= 15, $"only {stats.FramesDropped} missed slots were counted for {stats.FramesWritten} frames written in 1 s");
        Assert.Equal(encoder.Sink.FirstBytes.Length, (int)stats.FramesWritten);
    }

    [Fact]
    public async Task AnEncoderThatEndsMidwayIsAFaultAndStopSaysSo()
    {
        var encoder = new FakeEncoder(small.FrameBytes, failAfter: 5);
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        var clock = Stopwatch.StartNew();
        // The time limit keeps the test from hanging if no fault is ever raised; the assertion
        // after the loop then fails instead.
        while (recorder.Fault is null && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            recorder.Offer(Frame(small, 1));
            Thread.Sleep(10);
        }
        Assert.Equal(VideoStopReason.EncoderFailed, recorder.Fault);
        Assert.Contains("Broken pipe", recorder.FaultMessage);
        // The fault outlives the stop: StopAsync reports it as the reason, not Stopped.
        Assert.Equal(VideoStopReason.EncoderFailed, (await recorder.StopAsync(TimeSpan.FromSeconds(1))).Reason);
        // The sixth write threw, so it is not counted as written.
        Assert.Equal(5, recorder.Stats.FramesWritten);
    }

    [Fact]
    public async Task ADiskRunningLowStopsTheRecordingAsAFullDisk()
    {
        var encoder = new FakeEncoder(small.FrameBytes);
        var asked = 0;
        // Answers no the first time and yes from the second on, so the test also shows that the
        // recorder asks again while it runs.
        using var recorder = new VideoRecorder(small, encoder, diskLow: () => ++asked >= 2);
        recorder.Start();
        var clock = Stopwatch.StartNew();
        while (recorder.Fault is null && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            recorder.Offer(Frame(small, 1));
            Thread.Sleep(10);
        }
        Assert.Equal(VideoStopReason.DiskFull, recorder.Fault);
        // asked once a second of frames: the second answer stopped it after about 60 frames
        Assert.InRange(recorder.Stats.FramesWritten, 59, 61);
        Assert.Equal(VideoStopReason.DiskFull, (await recorder.StopAsync(TimeSpan.FromSeconds(1))).Reason);
    }

    [Fact]
    public async Task AFrameOfTheWrongSizeIsRefusedAndNothingIsWrittenBeforeTheFirstFrame()
    {
        var encoder = new FakeEncoder(small.FrameBytes);
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        Assert.Throws<ArgumentException>(() => recorder.Offer(new byte[small.FrameBytes - 4]));
        // About six slots pass. There is nothing to repeat yet, and the refused frame must not
        // have become the first one.
        Thread.Sleep(200);
        Assert.Equal(0, encoder.Sink.Bytes);
        await recorder.StopAsync(TimeSpan.FromSeconds(1));
    }

    /// <summary>A pooled frame as the off-screen mirror hands it over: its buffer longer than the frame, filled with one value.</summary>
    private static MirrorFrame Handed(VideoFormat format, byte first)
    {
        // Rent may return more than it is asked for; the extra byte makes sure the buffer is
        // longer than the frame. A recorder that sent the whole buffer would fail the sink's
        // length check.
        var buffer = ArrayPool<byte>.Shared.Rent(format.FrameBytes + 1);
        Array.Fill(buffer, first);
        return new MirrorFrame(first, format.Width, format.Height, 0, buffer);
    }

    /// <summary>
    /// Reading Memory throws once the frame has been given back, and that exception is the sign
    /// looked for here.
    /// </summary>
    private static bool IsDisposed(MirrorFrame frame)
    {
        try
        {
            _ = frame.Memory;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    [Fact]
    public async Task HandedFramesAreSentWholeAtTheSteadyRateBesideCopiedOnesAndEachIsGivenBackOnceReplaced()
    {
        var encoder = new FakeEncoder(small.FrameBytes);
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        // Keeps references to frames the recorder now owns, solely to ask later whether they were
        // given back.
        var handed = new List<MirrorFrame>();
        byte value = 0;
        var clock = Stopwatch.StartNew();
        // bursts of two handed frames and one copied, every 100 ms
        while (clock.Elapsed < TimeSpan.FromSeconds(0.6))
        {
            for (var i = 0; i < 2; i++)
            {
                var frame = Handed(small, ++value);
                handed.Add(frame);
                Assert.True(recorder.Offer(frame));
            }
            recorder.Offer(Frame(small, ++value));
            Thread.Sleep(100);
        }
        var last = Handed(small, ++value);
        handed.Add(last);
        recorder.Offer(last);
        // the pause repeats the last frame: it stays the writer's until a newer one replaces it
        Thread.Sleep(300);
        Assert.False(IsDisposed(last), "the frame being repeated was given back");
        // This includes frames replaced before any slot took them, which never reached the
        // encoder.
        Assert.All(handed[..^1], f => Assert.True(IsDisposed(f), $"frame {f.Ticket} was never given back"));
        await recorder.StopAsync(TimeSpan.FromSeconds(1));
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.True(IsDisposed(last), "the last frame was not given back when the recording stopped");
        var written = encoder.Sink.FirstBytes;
        Assert.InRange(written.Length, (int)(elapsed * 30) - 4, (int)(elapsed * 30) + 1);
        Assert.Equal(written.Order().ToArray(), written);
        Assert.Equal(value, written[^1]);
        // 300 ms is about 9 slots; 6 repeats are enough to pass.
        Assert.True(recorder.Stats.FramesRepeated >= 6, $"the pause of 0.3 s repeated {recorder.Stats.FramesRepeated} frames");
        Assert.Equal(0, recorder.Stats.FramesDropped);
    }

    [Fact]
    public async Task CopyBuffersAreMadeOnlyForCopiedFramesAndNoMoreThanAFewWhileTheEncoderLags()
    {
        // each write takes two slots: copied frames pile up behind it
        var encoder = new FakeEncoder(small.FrameBytes, writeDelay: TimeSpan.FromMilliseconds(66));
        using var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        for (byte i = 1; i <= 5; i++) recorder.Offer(Handed(small, i));
        // A handed frame brings its own buffer, so five of them need no copy.
        Assert.Equal(0, recorder.CopyBuffers);
        // These 35 offers take at least 175 ms, in which the encoder finishes only a few writes.
        // One buffer per offer would make 35, so staying within 3 shows that buffers are reused.
        for (byte i = 6; i <= 40; i++)
        {
            recorder.Offer(Frame(small, i));
            Thread.Sleep(5);
        }
        Assert.InRange(recorder.CopyBuffers, 1, 3);
        await recorder.StopAsync(TimeSpan.FromSeconds(1));
        Assert.InRange(recorder.CopyBuffers, 1, 3);
    }

    /// <param name="stage">"unsent": handed over just before the stop, never taken by the writer; "stopped": handed over after it; "wrong size".</param>
    [Theory]
    [InlineData("unsent")]
    [InlineData("stopped")]
    [InlineData("wrong size")]
    public async Task AHandedFrameThatIsNeverSentIsGivenBack(string stage)
    {
        var encoder = new FakeEncoder(small.FrameBytes, writeDelay: TimeSpan.FromMilliseconds(300));
        // Disposed by hand further down, because the frame is checked after the recorder is gone.
        var recorder = new VideoRecorder(small, encoder);
        recorder.Start();
        recorder.Offer(Frame(small, 1));
        Thread.Sleep(80); // the writer is inside its slow write of the first frame
        MirrorFrame frame;
        if (stage == "wrong size")
        {
            // The buffer is long enough but the frame claims half the width, so it is the stated
            // size that is refused. The recorder must give the frame back even though Offer
            // throws.
            var buffer = ArrayPool<byte>.Shared.Rent(small.FrameBytes);
            frame = new MirrorFrame(2, small.Width / 2, small.Height, 0, buffer);
            Assert.Throws<ArgumentException>(() => recorder.Offer(frame));
        }
        else if (stage == "unsent")
        {
            frame = Handed(small, 2);
            Assert.True(recorder.Offer(frame));
        }
        else
        {
            frame = Handed(small, 2);
            await recorder.StopAsync(TimeSpan.FromSeconds(1));
            // After a stop Offer returns false and does not throw, yet it still takes charge of
            // the frame.
            Assert.False(recorder.Offer(frame));
        }
        Assert.True(stage != "unsent" || !IsDisposed(frame), "the frame waiting for the writer was given back early");
        // The "stopped" case has already stopped the recorder above.
        if (stage != "stopped") await recorder.StopAsync(TimeSpan.FromSeconds(1));
        recorder.Dispose();
        Assert.True(IsDisposed(frame), $"the {stage} frame was never given back");
        // Even the accepted "unsent" frame is dropped: the stop came while frame 1 was still being
        // written.
        Assert.DoesNotContain((byte)2, encoder.Sink.FirstBytes);
    }
}
