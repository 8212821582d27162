using System.Buffers;
using Quorbel.Engine;

namespace Quorbel.Graphics;

/// <summary>
/// The headless backend's offscreen mirror: every read gives a picture of the asked size in one colour
/// (<see cref="Fill"/>), so a test tells it from the window's read-back; started reads are ready at once,
/// in order. <see cref="MaxSize"/> and <see cref="Failure"/> stand for a GPU's limit and refusal.
/// </summary>
public sealed class HeadlessOffscreenMirror : IOffscreenMirror
{
    private readonly Queue<(long Ticket, int Width, int Height, int Direction)> pending = new();
    private long nextTicket = 1;

    public Color Fill { get; set; } = new(0.8f, 0.6f, 0.4f, 1f);
    public int MaxSize { get; set; } = 16384;

    /// <summary>When set, every read throws it.</summary>
    public Exception? Failure { get; set; }

    /// <summary>The reads made so far (source, size, direction), waiting or not.</summary>
    public List<(GpuTextureHandle Source, int Width, int Height, int Direction)> Reads { get; } = new();

    /// <summary>The whole fold of each read in <see cref="Reads"/>, in the same order.</summary>
    public List<MirrorFold> Folds { get; } = new();

    public int PendingReads => pending.Count;

    public void Read(GpuTextureHandle source, int width, int height, MirrorFold fold, Span<byte> destination)
    {
        Check(source, width, height, fold);
        Paint(destination[..(width * height * 4)]);
    }

    public bool TryBeginRead(GpuTextureHandle source, int width, int height, MirrorFold fold, out long ticket)
    {
        Check(source, width, height, fold);
        ticket = nextTicket++;
        pending.Enqueue((ticket, width, height, fold.Direction));
        return true;
    }

    public bool TryTakeFrame(out MirrorFrame? frame)
    {
        frame = null;
        if (!pending.TryDequeue(out var read)) return false;
        var buffer = ArrayPool<byte>.Shared.Rent(read.Width * read.Height * 4);
        Paint(buffer.AsSpan(0, read.Width * read.Height * 4));
        frame = new MirrorFrame(read.Ticket, read.Width, read.Height, read.Direction, buffer);
        return true;
    }

    public void Release() => pending.Clear();

    private void Check(GpuTextureHandle source, int width, int height, MirrorFold fold)
    {
        if (Failure is { } failure) throw failure;
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} picture does not fit an offscreen target (each side 1 to {MaxSize}).");
        Reads.Add((source, width, height, fold.Direction));
        Folds.Add(fold);
    }

    private void Paint(Span<byte> destination)
    {
        var (r, g, b, a) = Fill.ToBytes();
        for (var i = 0; i + 3 < destination.Length; i += 4)
        {
            destination[i] = r; destination[i + 1] = g; destination[i + 2] = b; destination[i + 3] = a;
        }
    }
}
