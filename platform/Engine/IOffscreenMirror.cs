using System.Buffers;
using Quorbel.Graphics;

namespace Quorbel.Engine;

/// <summary>
/// The mirror effect drawn away from the window: a GPU texture (a camera's picture) is drawn through the
/// mirror shader at its own size into an offscreen target, with nothing else (no control, bar, shade, count
/// or flash), and read back as RGBA rows from the top. The window's size and shape play no part, so a
/// 1920 × 1080 picture gives 1920 × 1080 pixels in any window.
/// <para>
/// <see cref="Read"/> waits for the pixels (a photo). <see cref="TryBeginRead"/> and
/// <see cref="TryTakeFrame"/> never wait (video): each started read is drawn into one slot of a small ring
/// (a target and a pixel buffer each; three) and taken one or more frames later, in the order the reads
/// were started, once the GPU has done it. A read of either
/// kind draws the texture as it is at the call: make it after the frame's camera upload (the after-render
/// step is such a place). Main thread only, like every GL call.
/// </para>
/// </summary>
public interface IOffscreenMirror
{
    /// <summary>The largest width or height a picture may have (the GPU's texture limit).</summary>
    int MaxSize { get; }

    /// <summary>Reads started by <see cref="TryBeginRead"/> and not yet taken.</summary>
    int PendingReads { get; }

    /// <summary>
    /// Draws <paramref name="source"/> (a texture of <paramref name="width"/> × <paramref name="height"/>)
    /// mirrored by <paramref name="fold"/> (the mirror material's direction, fold line and kaleidoscope; a
    /// direction alone, 0 keeping the left half, 1 the top, 2 the right, 3 the bottom, folds in the middle) and reads the result into <paramref name="destination"/>
    /// (width × height × 4 bytes, RGBA rows from the top), waiting for the GPU.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is above <see cref="MaxSize"/> or not positive.</exception>
    /// <exception cref="InvalidOperationException">The texture is gone or has another size, or the GPU refused the target.</exception>
    void Read(GpuTextureHandle source, int width, int height, MirrorFold fold, Span<byte> destination);

    /// <summary>
    /// Draws as <see cref="Read"/> does and starts the read-back without waiting for it. False, with nothing
    /// started, when every buffer of the ring is still in flight (the caller counts a dropped frame);
    /// otherwise <paramref name="ticket"/> is the read's number, one more than the previous read's.
    /// </summary>
    bool TryBeginRead(GpuTextureHandle source, int width, int height, MirrorFold fold, out long ticket);

    /// <summary>
    /// The oldest started read, once its pixels have arrived; false at once (without waiting) when it has
    /// not arrived yet or no read is pending. Frames come out in the order of their tickets. The caller owns
    /// the frame and disposes of it, from any thread, when done with its pixels. Best called early in a frame
    /// (before the UI is drawn, such as in the input phase): on a software rasteriser a read made after the
    /// frame's drawing has been queued first waits for that drawing (15 ms against 1 ms for 1920 × 1080 here).
    /// </summary>
    bool TryTakeFrame(out MirrorFrame? frame);

    /// <summary>Frees the offscreen target and the pixel buffers, dropping reads still pending; the next read makes them again.</summary>
    void Release();
}

/// <summary>
/// The pixels of one offscreen mirror read: RGBA rows from the top, in a pooled buffer that
/// <see cref="Dispose"/> gives back (once, from any thread); the pixels must not be used after that.
/// </summary>
public sealed class MirrorFrame : IDisposable
{
    private byte[]? buffer;

    /// <param name="buffer">Rented from <see cref="ArrayPool{T}.Shared"/>; at least width × height × 4 bytes.</param>
    public MirrorFrame(long ticket, int width, int height, int direction, byte[] buffer)
    {
        if (buffer.Length < width * height * 4) throw new ArgumentException($"A {width}x{height} frame needs {width * height * 4} bytes; the buffer holds {buffer.Length}.", nameof(buffer));
        Ticket = ticket;
        Width = width;
        Height = height;
        Direction = direction;
        this.buffer = buffer;
    }

    public long Ticket { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The mirror direction the frame was drawn with.</summary>
    public int Direction { get; }

    /// <summary>Width × Height × 4 bytes of RGBA, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => Memory.Span;

    public ReadOnlyMemory<byte> Memory =>
        (buffer ?? throw new ObjectDisposedException(nameof(MirrorFrame))).AsMemory(0, Width * Height * 4);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref buffer, null) is { } b) ArrayPool<byte>.Shared.Return(b);
    }
}
