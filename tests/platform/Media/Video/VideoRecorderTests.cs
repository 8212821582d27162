using System.Diagnostics;
using Quorbel.Media;

namespace Quorbel.Tests.Media;

/// <summary>The recorder between the main thread's frames and the encoder, with a stand-in encoder.</summary>
public class VideoRecorderTests
{
    private static readonly VideoFormat small = new(16, 8, 30);

    /// <summary>An encoder whose input keeps the first byte of every frame written; a write can be made slow or fail.</summary>
    private sealed class FakeEncoder : IVideoEncoder
    {
        public readonly FrameSink Sink;

        public FakeEncoder(int frameBytes, TimeSpan writeDelay = default, int failAfter = int.MaxValue) =>
            Sink = new FrameSink(frameBytes, writeDelay, failAfter);

        public Stream Input => Sink;
        public bool HasExited { get; private set; }
        public int Finished;

        public Task<VideoEncoderExit> FinishAsync(TimeSpan grace)
        {
            Finished++;
            HasExited = true;
            return Task.FromResult(new VideoEncoderExit(0, false, ""));
        }

        public void Dispose() => HasExited = true;
    }

    private sealed class FrameSink(int frameBytes, TimeSpan writeDelay, int failAfter) : Stream
    {
        private readonly List<byte> firstBytes = new();
        private long bytes;

        public byte[] FirstBytes { get { lock (firstBytes) return firstBytes.ToArray(); } }
        public long Bytes => Interlocked.Read(ref bytes);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            lock (firstBytes)
            {
                if (firstBytes.Count >= failAfter) throw new IOException("Broken pipe");
                Assert.Equal(frameBytes, buffer.Length);
                firstBytes.Add(buffer[0]);
            }
            Interlocked.Add(ref bytes, buffer.Length);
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
        byte value = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(0.8))
        {
            for (var i = 0; i < 3; i++) recorder.Offer(Frame(small, ++value));
            Thread.Sleep(100);
        }
        Thread.Sleep(400);
        var (reason, _) = await recorder.StopAsync(TimeSpan.FromSeconds(1));
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal(VideoStopReason.Stopped, reason);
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
            var drawnAt = drawnMsAgo is { } ms ? Stopwatch.GetTimestamp() - (long)(ms / 1000.0 * Stopwatch.Frequency) : 0;
            recorder.Offer(Frame(small, (byte)(i + 1)), drawnAt);
            Thread.Sleep(40);
        }
        Thread.Sleep(300);
        await recorder.StopAsync(TimeSpan.FromSeconds(1));
        var stats = recorder.Stats;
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
            var offer = Stopwatch.StartNew();
            recorder.Offer(Frame(small, ++value));
            if (offer.Elapsed > slowest) slowest = offer.Elapsed;
            Thread.Sleep(5);
        }
        await recorder.StopAsync(TimeSpan.FromSeconds(1));

        Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"an offer waited {slowest.TotalMilliseconds:F0} ms for the encoder");
        var stats = recorder.Stats;
        Assert.InRange(stats.FramesWritten, 5, 12);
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
        while (recorder.Fault is null && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            recorder.Offer(Frame(small, 1));
            Thread.Sleep(10);
        }
        Assert.Equal(VideoStopReason.EncoderFailed, recorder.Fault);
        Assert.Contains("Broken pipe", recorder.FaultMessage);
        Assert.Equal(VideoStopReason.EncoderFailed, (await recorder.StopAsync(TimeSpan.FromSeconds(1))).Reason);
        Assert.Equal(5, recorder.Stats.FramesWritten);
    }

    [Fact]
    public async Task ADiskRunningLowStopsTheRecordingAsAFullDisk()
    {
        var encoder = new FakeEncoder(small.FrameBytes);
        var asked = 0;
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
        Thread.Sleep(200);
        Assert.Equal(0, encoder.Sink.Bytes);
        await recorder.StopAsync(TimeSpan.FromSeconds(1));
    }
}
