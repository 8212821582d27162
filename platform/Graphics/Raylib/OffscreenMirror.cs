using System.Buffers;
using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// <see cref="IOffscreenMirror"/> on raylib: framebuffers with an RGBA8 colour texture of the picture's size
/// (no depth buffer), drawn with the window's <see cref="MirrorShader"/>. The picture is drawn upside down
/// into its target, so GL's rows from the bottom come out as rows from the top: neither path flips or
/// swizzles on the CPU. A read that does not wait goes through one slot of a ring, each with a target and a
/// pixel-pack buffer of its own, in three steps, each taken at a call once the step before has passed its
/// fence: the draw (at <see cref="TryBeginRead"/>), the read into the pixel buffer, the copy out of it; a
/// software rasteriser (Mesa's llvmpipe) reads straight into the frame's memory once drawn instead (see
/// <see cref="ThroughPixelBuffers"/>). Either way reading only once the draw is done keeps the drawing
/// itself off the main thread's time. Main thread only.
/// </summary>
internal sealed unsafe class OffscreenMirror : IOffscreenMirror
{
    public const int DEFAULT_RING_SIZE = 3;

    private readonly RaylibGpuDevice gpu;
    private readonly MirrorShader mirror;
    private readonly MirrorReadSlot[] ring;
    private readonly Queue<MirrorReadSlot> inFlight = new();
    private RenderTexture2D target;
    private long nextTicket = 1;
    private int? maxSize;
    private bool? throughPixelBuffers;

    public OffscreenMirror(RaylibGpuDevice gpu, MirrorShader mirror, int ringSize = DEFAULT_RING_SIZE)
    {
        if (ringSize < 1) throw new ArgumentOutOfRangeException(nameof(ringSize), $"A ring of {ringSize} pixel buffers holds nothing.");
        this.gpu = gpu;
        this.mirror = mirror;
        ring = new MirrorReadSlot[ringSize];
        for (var i = 0; i < ringSize; i++) ring[i] = new MirrorReadSlot();
    }

    /// <summary>The GPU's limit, or a smaller one a test sets to reach the fallback of larger pictures.</summary>
    public int MaxSize
    {
        get => maxSize ??= Math.Min(GlPixelBuffers.GetInteger(GlPixelBuffers.GL_MAX_TEXTURE_SIZE), GlPixelBuffers.GetViewportLimit());
        internal set => maxSize = value;
    }

    public int PendingReads => inFlight.Count;

    /// <summary>
    /// Whether a read that does not wait goes through the slot's pixel-pack buffer (a GPU copies into it
    /// while the main thread goes on) or, once the draw has passed its fence, straight into the frame's
    /// memory. A software rasteriser does every read on the calling thread, and its read into a pixel
    /// buffer cost 5 to 15 ms for 1920 × 1080 here against about 1 ms straight: software renderers read
    /// straight, GPUs through the buffers. Tests set it to run both.
    /// </summary>
    internal bool ThroughPixelBuffers
    {
        get => throughPixelBuffers ??= !IsSoftwareRenderer(GlPixelBuffers.GetRenderer());
        set => throughPixelBuffers = value;
    }

    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>Size of the offscreen target now held (0 × 0 when none).</summary>
    internal (int Width, int Height) TargetSize => target.Id == 0 ? (0, 0) : (target.Texture.Width, target.Texture.Height);

    public void Read(GpuTextureHandle source, int width, int height, MirrorFold fold, Span<byte> destination)
    {
        var bytes = (long)width * height * 4;
        if (destination.Length < bytes) throw new ArgumentException($"The destination holds {destination.Length} bytes; {width}x{height} RGBA needs {bytes}.", nameof(destination));
        CheckSize(width, height);
        OffscreenTarget.Ensure(ref target, width, height);
        Draw(target, source, width, height, fold);
        try
        {
            fixed (byte* d = destination) GlPixelBuffers.ReadRgba(width, height, d);
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    public bool TryBeginRead(GpuTextureHandle source, int width, int height, MirrorFold fold, out long ticket)
    {
        ticket = 0;
        if (ThroughPixelBuffers) StartReads();
        var slot = Array.Find(ring, s => !s.Busy);
        if (slot is null) return false;
        CheckSize(width, height);
        OffscreenTarget.Ensure(ref slot.Target, width, height);
        Draw(slot.Target, source, width, height, fold);
        Raylib_cs.Raylib.EndTextureMode();
        slot.Drawn(width, height, fold.Direction, GlPixelBuffers.Fence());
        ticket = slot.Ticket = nextTicket++;
        inFlight.Enqueue(slot);
        return true;
    }

    public bool TryTakeFrame(out MirrorFrame? frame)
    {
        frame = null;
        if (!ThroughPixelBuffers) return TryReadStraight(out frame);
        StartReads();
        if (!inFlight.TryPeek(out var slot) || !slot.Reading || !GlPixelBuffers.HasPassed(slot.Fence)) return false;
        inFlight.Dequeue();
        var bytes = slot.Width * slot.Height * 4;
        var buffer = ArrayPool<byte>.Shared.Rent(bytes);
        try
        {
            GlPixelBuffers.BindPackBuffer(slot.Buffer);
            var mapped = GlPixelBuffers.MapPackBuffer(bytes);
            if (mapped == null) throw new InvalidOperationException($"The pixel buffer of read {slot.Ticket} could not be mapped.");
            new ReadOnlySpan<byte>(mapped, bytes).CopyTo(buffer);
            // false: the buffer's contents were lost while mapped (a display mode change); the copy is not to be trusted
            if (!GlPixelBuffers.UnmapPackBuffer()) throw new InvalidOperationException($"The pixels of read {slot.Ticket} were lost while mapped.");
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        finally
        {
            GlPixelBuffers.BindPackBuffer(0);
            slot.Finish();
        }
        frame = new MirrorFrame(slot.Ticket, slot.Width, slot.Height, slot.Direction, buffer);
        return true;
    }

    public void Release()
    {
        inFlight.Clear();
        foreach (var slot in ring)
        {
            slot.Delete();
            OffscreenTarget.Unload(ref slot.Target);
        }
        OffscreenTarget.Unload(ref target);
    }

    /// <summary>The oldest read, once its draw has passed its fence, read from its target straight into the frame's memory.</summary>
    private bool TryReadStraight(out MirrorFrame? frame)
    {
        frame = null;
        if (!inFlight.TryPeek(out var slot) || !GlPixelBuffers.HasPassed(slot.Fence)) return false;
        inFlight.Dequeue();
        var bytes = slot.Width * slot.Height * 4;
        var buffer = ArrayPool<byte>.Shared.Rent(bytes);
        Rlgl.EnableFramebuffer(slot.Target.Id);
        try
        {
            fixed (byte* b = buffer) GlPixelBuffers.ReadRgba(slot.Width, slot.Height, b);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        finally
        {
            Rlgl.DisableFramebuffer();
            slot.Finish();
        }
        frame = new MirrorFrame(slot.Ticket, slot.Width, slot.Height, slot.Direction, buffer);
        return true;
    }

    /// <summary>Reads every drawn slot whose draw has finished into its pixel buffer, without waiting for any.</summary>
    private void StartReads()
    {
        foreach (var slot in inFlight)
        {
            if (slot.Reading || !GlPixelBuffers.HasPassed(slot.Fence)) continue;
            Rlgl.EnableFramebuffer(slot.Target.Id);
            try
            {
                slot.BindBuffer();
                GlPixelBuffers.ReadRgba(slot.Width, slot.Height, null);
            }
            finally
            {
                GlPixelBuffers.BindPackBuffer(0);
                Rlgl.DisableFramebuffer();
            }
            slot.Read(GlPixelBuffers.Fence());
        }
    }

    private void CheckSize(int width, int height)
    {
        var max = MaxSize;
        if (width <= 0 || height <= 0 || width > max || height > max)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} picture does not fit an offscreen target (each side 1 to {max}).");
    }

    /// <summary>Draws the mirrored picture into a target of its size and leaves the target bound for reading (end with EndTextureMode).</summary>
    private void Draw(RenderTexture2D into, GpuTextureHandle source, int width, int height, MirrorFold fold)
    {
        var texture = gpu.Get(source) ?? throw new InvalidOperationException($"GPU texture {source.Id} was deleted.");
        if (texture.Width != width || texture.Height != height)
            throw new InvalidOperationException($"GPU texture {source.Id} is {texture.Width}x{texture.Height}, not {width}x{height}.");
        Raylib_cs.Raylib.BeginTextureMode(into);
        try
        {
            // As the window's preview: plain quads where they can, several times cheaper per pixel than the
            // shader on a software rasteriser. Drawn upside down (a rectangle of negative height, which winds
            // the quads the other way), so that a read, which starts at GL's bottom row, starts with the top.
            Rlgl.DisableBackfaceCulling();
            if (UiRenderer.MirrorAsQuads
                && MirrorQuads.TryDraw(texture.Id, width, height, new Rectangle(0, height, width, -height), fold, Shade.None, height, new RlColor(255, 255, 255, 255)))
            {
                Rlgl.DrawRenderBatchActive();
                return;
            }
            mirror.Begin(fold, Shade.None);
            try
            {
                // a negative source height puts the picture's top row at GL's bottom row, where a read starts
                Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
            }
            finally
            {
                mirror.End();
            }
            Rlgl.DrawRenderBatchActive();
        }
        catch
        {
            Raylib_cs.Raylib.EndTextureMode();
            throw;
        }
    }


}
