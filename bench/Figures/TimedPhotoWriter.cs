using System.Diagnostics;
using Quorbel.Media;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The album's own disk writer, noting when a save's work starts (the folder is made sure of first), when
/// the file is open, when the encoder has written the JPEG into it, when it is flushed to disk and when the
/// photo has been renamed into place; all on the saving thread.
/// </summary>
internal sealed class TimedPhotoWriter : DiskPhotoFileWriter
{
    private long startedAt;
    private long openedAt;
    private long encodedAt;
    private long flushedAt;
    private long finishedAt;
    private int finished;

    public long StartedAt => Volatile.Read(ref startedAt);
    public long OpenedAt => Volatile.Read(ref openedAt);
    public long EncodedAt => Volatile.Read(ref encodedAt);
    public long FlushedAt => Volatile.Read(ref flushedAt);
    public long FinishedAt => Volatile.Read(ref finishedAt);
    public int Finished => Volatile.Read(ref finished);

    public override Stream CreateNew(string path)
    {
        var stream = base.CreateNew(path);
        Volatile.Write(ref openedAt, Stopwatch.GetTimestamp());
        return stream;
    }

    public override void FlushToDisk(Stream stream)
    {
        Volatile.Write(ref encodedAt, Stopwatch.GetTimestamp());
        base.FlushToDisk(stream);
        Volatile.Write(ref flushedAt, Stopwatch.GetTimestamp());
    }

    public override void CreateDirectory(string path)
    {
        Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
        base.CreateDirectory(path);
    }

    public override bool TryMoveNew(string source, string destination)
    {
        var moved = base.TryMoveNew(source, destination);
        if (moved)
        {
            Volatile.Write(ref finishedAt, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref finished);
        }
        return moved;
    }
}
