using System.Diagnostics;
using Quorbel.Media;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The album's own disk writer, noting when the hidden file's write starts (the folder is made sure of
/// first), when the file is open, when the JPEG has been written into it and when it is flushed to disk,
/// which the album does ahead of the commit; then when the commit's rename starts (its look for a free
/// name) and when the photo has been renamed into place; all on the thread doing each. Files created are
/// counted, so a commit that had to write the file itself shows.
/// </summary>
internal sealed class TimedPhotoWriter : DiskPhotoFileWriter
{
    private long startedAt;
    private long openedAt;
    private long writtenAt;
    private long flushedAt;
    private long renameStartedAt;
    private long finishedAt;
    private int finished;
    private int created;
    private int renaming;

    public long StartedAt => Volatile.Read(ref startedAt);
    public long OpenedAt => Volatile.Read(ref openedAt);
    public long WrittenAt => Volatile.Read(ref writtenAt);
    public long FlushedAt => Volatile.Read(ref flushedAt);
    public long RenameStartedAt => Volatile.Read(ref renameStartedAt);
    public long FinishedAt => Volatile.Read(ref finishedAt);
    public int Finished => Volatile.Read(ref finished);
    public int Created => Volatile.Read(ref created);

    public override Stream CreateNew(string path)
    {
        var stream = base.CreateNew(path);
        Volatile.Write(ref openedAt, Stopwatch.GetTimestamp());
        Interlocked.Increment(ref created);
        return stream;
    }

    public override void FlushToDisk(Stream stream)
    {
        Volatile.Write(ref writtenAt, Stopwatch.GetTimestamp());
        base.FlushToDisk(stream);
        Volatile.Write(ref flushedAt, Stopwatch.GetTimestamp());
        Volatile.Write(ref renaming, 0);
    }

    public override void CreateDirectory(string path)
    {
        Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
        base.CreateDirectory(path);
    }

    /// <summary>The rename looks for a free name first: its first look is where it starts.</summary>
    public override bool Exists(string path)
    {
        if (Interlocked.Exchange(ref renaming, 1) == 0) Volatile.Write(ref renameStartedAt, Stopwatch.GetTimestamp());
        return base.Exists(path);
    }

    public override bool TryMoveNew(string source, string destination)
    {
        var moved = base.TryMoveNew(source, destination);
        if (moved)
        {
            Volatile.Write(ref finishedAt, Stopwatch.GetTimestamp());
            Volatile.Write(ref renaming, 0);
            Interlocked.Increment(ref finished);
        }
        return moved;
    }
}
