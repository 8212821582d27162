namespace Quorbel.Cameras;

/// <summary>
/// Hands frames from one producer thread to the main thread, newest frame wins: three fixed buffers
/// (being written, ready, being read) are swapped under a short lock, so a slow reader makes the producer
/// overwrite the ready frame instead of queueing, and nothing is allocated per frame.
/// </summary>
internal sealed class FrameSlot
{
    private readonly object gate = new();
    private byte[] writing;
    private byte[] ready;
    private byte[] reading;
    private bool hasReady;
    private long published;
    private long dropped;

    public const int BUFFER_COUNT = 3;

    /// <param name="buffers">
    /// <see cref="BUFFER_COUNT"/> buffers of a frame's length made ahead, whatever they hold: each is written
    /// whole before it is read. Null makes them.
    /// </param>
    public FrameSlot(int width, int height, byte[][]? buffers = null)
    {
        Width = width;
        Height = height;
        var size = checked(width * height * 4);
        if (buffers is not null && (buffers.Length != BUFFER_COUNT || buffers.Any(b => b.Length != size)))
            throw new ArgumentException($"Expected {BUFFER_COUNT} buffers of {size} bytes.", nameof(buffers));
        writing = buffers?[0] ?? new byte[size];
        ready = buffers?[1] ?? new byte[size];
        reading = buffers?[2] ?? new byte[size];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Frames published so far.</summary>
    public long Published => Interlocked.Read(ref published);

    /// <summary>Frames overwritten before the reader took them.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Producer: the buffer to fill with the next frame (RGBA, rows from the top). Valid until <see cref="Publish"/>.</summary>
    public byte[] WriteBuffer => writing;

    /// <summary>Called on the producer's thread after each publish (the frame loop's wake-up).</summary>
    public Action? OnPublished { get; set; }

    /// <summary>Producer: makes the filled buffer the newest frame.</summary>
    public void Publish()
    {
        lock (gate)
        {
            (writing, ready) = (ready, writing);
            if (hasReady) dropped++;
            hasReady = true;
            published++;
        }
        OnPublished?.Invoke();
    }

    /// <summary>
    /// Reader: gives the slot <paramref name="spent"/> (of a frame's length) in place of the buffer the last
    /// take returned, which the reader keeps: it may hand that on instead of copying it.
    /// </summary>
    public void Exchange(byte[] spent)
    {
        if (spent.Length != reading.Length) throw new ArgumentException($"Expected a buffer of {reading.Length} bytes, got {spent.Length}.", nameof(spent));
        lock (gate) reading = spent;
    }

    /// <summary>Reader: the newest frame, if one was published since the last take. Valid until the next take.</summary>
    public bool TryTake(out byte[] frame)
    {
        lock (gate)
        {
            if (!hasReady)
            {
                frame = reading;
                return false;
            }
            (reading, ready) = (ready, reading);
            hasReady = false;
        }
        frame = reading;
        return true;
    }
}
