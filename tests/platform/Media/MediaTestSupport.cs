using Quorbel.Engine;
using Quorbel.Media;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Media;

internal static class MediaTestSupport
{
    /// <summary>Steps frames, giving worker threads real time in between, until the condition holds.</summary>
    public static void StepUntilDone(this TestHost host, Func<bool> condition, string what, int timeoutMs = 20_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException($"Not reached within {timeoutMs} ms: {what}.");
            Thread.Sleep(2);
            host.Step();
        }
    }

    /// <summary>The result of a task that must have completed already.</summary>
    public static T Outcome<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}.");
        return task.Result;
    }

    public static string[] Errors(this TestHost host) =>
        host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
}

/// <summary>
/// The disk, except that a file being created fails after a number of bytes, like a full disk; only the
/// first <paramref name="failingFiles"/> files, as a disk that has room again.
/// </summary>
internal class FailingWriter(long bytesBeforeFailure, string failure = "No space left on device", int failingFiles = int.MaxValue) : DiskPhotoFileWriter
{
    public List<string> Created { get; } = new();
    public List<bool> ExistedAtFailure { get; } = new();

    public override Stream CreateNew(string path)
    {
        Created.Add(path);
        if (Created.Count > failingFiles) return base.CreateNew(path);
        return new QuotaStream(base.CreateNew(path), bytesBeforeFailure, () =>
        {
            ExistedAtFailure.Add(File.Exists(path));
            OnFailure(path);
            return new IOException(failure);
        });
    }

    protected virtual void OnFailure(string path) { }

    private sealed class QuotaStream(Stream inner, long quota, Func<Exception> fail) : WriteThroughStream(inner)
    {
        private long written;

        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var allowed = (int)Math.Min(buffer.Length, Math.Max(0, quota - written));
            Inner.Write(buffer[..allowed]);
            written += allowed;
            if (allowed < buffer.Length)
            {
                Inner.Flush();
                throw fail();
            }
        }
    }
}

/// <summary>
/// Stops in the middle of writing a photo until released, as a process killed mid-write stops: what is on
/// disk at that moment is what a kill would leave.
/// </summary>
internal sealed class InterruptedWriter() : FailingWriter(1000, "interrupted")
{
    public ManualResetEventSlim Stopped { get; } = new();
    public ManualResetEventSlim Release { get; } = new();

    protected override void OnFailure(string path)
    {
        Stopped.Set();
        Release.Wait(TimeSpan.FromSeconds(30));
    }
}

internal sealed class BrokenEncoder : IJpegEncoder
{
    public const string FAILURE = "the encoder ran out of memory";

    public string Name => "broken";
    public ManualResetEventSlim Failed { get; } = new();

    public void Encode(ReadOnlyMemory<byte> rgba, int width, int height, int quality, Stream output)
    {
        output.Write(new byte[] { 0xFF, 0xD8, 0xFF });
        Failed.Set();
        throw new JpegEncodingException(FAILURE);
    }
}

/// <summary>Says when an encoding has begun and holds it until released, to look at the disk meanwhile.</summary>
internal sealed class HeldEncoder(IJpegEncoder inner) : IJpegEncoder
{
    public ManualResetEventSlim Started { get; } = new();
    public ManualResetEventSlim Release { get; } = new();
    public ManualResetEventSlim Finished { get; } = new();

    public string Name => "held " + inner.Name;

    public void Encode(ReadOnlyMemory<byte> rgba, int width, int height, int quality, Stream output)
    {
        Started.Set();
        Release.Wait(TimeSpan.FromSeconds(30));
        inner.Encode(rgba, width, height, quality, output);
        Finished.Set();
    }
}

/// <summary>
/// The disk, noting each file operation in order (with file names, not paths) among the test's own marks;
/// it can refuse the first files it is asked to create, and hold a flush until released.
/// </summary>
internal sealed class RecordingWriter : DiskPhotoFileWriter
{
    private readonly List<string> calls = new();
    private int refusals;

    /// <summary>How many of the first files to create fail as a folder without write access does.</summary>
    public int RefuseCreates { get; init; }
    /// <summary>When set, a flush waits for <see cref="Release"/> once it has been asked for.</summary>
    public bool HoldFlush { get; init; }
    public ManualResetEventSlim Flushing { get; } = new();
    public ManualResetEventSlim Release { get; } = new();
    /// <summary>Set when a created file has been flushed and closed.</summary>
    public ManualResetEventSlim Closed { get; } = new();

    public string[] Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public void Note(string what)
    {
        lock (calls) calls.Add(what);
    }

    /// <summary>The calls after the test's mark.</summary>
    public string[] CallsAfter(string mark) => Calls.SkipWhile(c => c != mark).Skip(1).ToArray();

    /// <summary>Answers for <see cref="FileSystemOf"/> in place of the disk's, as when the folders lie on different disks.</summary>
    public Func<string, string?>? FileSystems { get; init; }

    public override string? FileSystemOf(string folder) => FileSystems is { } fake ? fake(folder) : base.FileSystemOf(folder);

    public override void CreateDirectory(string path)
    {
        Note("CreateDirectory");
        base.CreateDirectory(path);
    }

    public override bool Exists(string path)
    {
        Note("Exists " + Path.GetFileName(path));
        return base.Exists(path);
    }

    public override Stream CreateNew(string path)
    {
        Note("CreateNew " + Path.GetFileName(path));
        if (Interlocked.Increment(ref refusals) <= RefuseCreates) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        return new ClosingStream(base.CreateNew(path), () =>
        {
            Note("Close " + Path.GetFileName(path));
            Closed.Set();
        });
    }

    public override void FlushToDisk(Stream stream)
    {
        if (HoldFlush)
        {
            Flushing.Set();
            Release.Wait(TimeSpan.FromSeconds(30));
        }
        base.FlushToDisk(((ClosingStream)stream).Inner);
        Note("FlushToDisk");
    }

    public override bool TryMoveNew(string source, string destination)
    {
        var moved = base.TryMoveNew(source, destination);
        Note($"TryMoveNew {Path.GetFileName(source)} {Path.GetFileName(destination)}");
        return moved;
    }

    public override void Delete(string path)
    {
        base.Delete(path);
        Note("Delete " + Path.GetFileName(path));
    }

    private sealed class ClosingStream(Stream inner, Action closed) : WriteThroughStream(inner)
    {
        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing) closed();
        }
    }
}

/// <summary>A write-only stream that hands what is written to another and closes it with itself; the writers above change one step of it.</summary>
internal abstract class WriteThroughStream(Stream inner) : Stream
{
    public Stream Inner => inner;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
