using System.Buffers;
using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// <see cref="IOffscreenMirror"/> on raylib: one framebuffer with an RGBA8 colour texture of the picture's
/// size (no depth buffer), drawn with the window's <see cref="MirrorShader"/>, and a ring of pixel-pack
/// buffers for the reads that do not wait. The picture is drawn upside down into the target, so GL's rows
/// from the bottom come out as rows from the top: neither path flips or swizzles on the CPU. Main thread only.
/// </summary>
internal sealed unsafe class OffscreenMirror : IOffscreenMirror
{
    public const int DEFAULT_RING_SIZE = 3;

    private readonly RaylibGpuDevice gpu;
    private readonly MirrorShader mirror;
    private readonly PixelBufferSlot[] ring;
    private readonly Queue<PixelBufferSlot> inFlight = new();
    private RenderTexture2D target;
    private long nextTicket = 1;
    private int? maxSize;

    public OffscreenMirror(RaylibGpuDevice gpu, MirrorShader mirror, int ringSize = DEFAULT_RING_SIZE)
    {
        if (ringSize < 1) throw new ArgumentOutOfRangeException(nameof(ringSize), $"A ring of {ringSize} pixel buffers holds nothing.");
        this.gpu = gpu;
        this.mirror = mirror;
        ring = new PixelBufferSlot[ringSize];
        for (var i = 0; i < ringSize; i++) ring[i] = new PixelBufferSlot();
    }

    /// <summary>The GPU's limit, or a smaller one a test sets to reach the fallback of larger pictures.</summary>
    public int MaxSize
    {
        get => maxSize ??= Math.Min(GlPixelBuffers.GetInteger(GlPixelBuffers.GL_MAX_TEXTURE_SIZE), GlPixelBuffers.GetViewportLimit());
        internal set => maxSize = value;
    }

    public int PendingReads => inFlight.Count;

    /// <summary>Size of the offscreen target now held (0 × 0 when none).</summary>
    internal (int Width, int Height) TargetSize => target.Id == 0 ? (0, 0) : (target.Texture.Width, target.Texture.Height);

    public void Read(GpuTextureHandle source, int width, int height, int direction, Span<byte> destination)
    {
        var bytes = (long)width * height * 4;
        if (destination.Length < bytes) throw new ArgumentException($"The destination holds {destination.Length} bytes; {width}x{height} RGBA needs {bytes}.", nameof(destination));
        Draw(source, width, height, direction);
        try
        {
            fixed (byte* d = destination) GlPixelBuffers.ReadRgba(width, height, d);
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    public bool TryBeginRead(GpuTextureHandle source, int width, int height, int direction, out long ticket)
    {
        ticket = 0;
        var slot = Array.Find(ring, s => !s.Busy);
        if (slot is null) return false;
        Draw(source, width, height, direction);
        try
        {
            slot.Start(width, height, direction);
            GlPixelBuffers.ReadRgba(width, height, null);
            GlPixelBuffers.BindPackBuffer(0);
            slot.Fence = GlPixelBuffers.Fence();
        }
        catch
        {
            GlPixelBuffers.BindPackBuffer(0);
            slot.Abandon();
            throw;
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
        ticket = slot.Ticket = nextTicket++;
        inFlight.Enqueue(slot);
        return true;
    }

    public bool TryTakeFrame(out MirrorFrame? frame)
    {
        frame = null;
        if (!inFlight.TryPeek(out var slot) || !GlPixelBuffers.HasPassed(slot.Fence)) return false;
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
        foreach (var slot in ring) slot.Delete();
        if (target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            target = default;
        }
    }

    /// <summary>Draws the mirrored picture into the target of its size and leaves the target bound for reading (end with EndTextureMode).</summary>
    private void Draw(GpuTextureHandle source, int width, int height, int direction)
    {
        var max = MaxSize;
        if (width <= 0 || height <= 0 || width > max || height > max)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} picture does not fit an offscreen target (each side 1 to {max}).");
        var texture = gpu.Get(source) ?? throw new InvalidOperationException($"GPU texture {source.Id} was deleted.");
        if (texture.Width != width || texture.Height != height)
            throw new InvalidOperationException($"GPU texture {source.Id} is {texture.Width}x{texture.Height}, not {width}x{height}.");
        EnsureTarget(width, height);
        Raylib_cs.Raylib.BeginTextureMode(target);
        try
        {
            mirror.Begin(direction, Shade.None);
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

    private void EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            target = default;
        }
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("The GPU gave no framebuffer for the offscreen mirror.");
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour == 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            throw new InvalidOperationException($"The GPU refused a {width}x{height} offscreen target.");
        }
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colour);
            throw new InvalidOperationException($"The {width}x{height} offscreen target is not complete on this GPU.");
        }
        target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>One pixel-pack buffer of the ring and the read it holds.</summary>
    private sealed class PixelBufferSlot
    {
        private long capacity;

        public uint Buffer { get; private set; }
        public nint Fence { get; set; }
        public long Ticket { get; set; }
        public int Width { get; private set; }
        public int Height { get; private set; }
        public int Direction { get; private set; }
        public bool Busy { get; private set; }

        /// <summary>Binds the buffer, grown to the read's size when needed, for the read that follows.</summary>
        public void Start(int width, int height, int direction)
        {
            var bytes = (long)width * height * 4;
            if (Buffer == 0) Buffer = GlPixelBuffers.GenBuffer();
            GlPixelBuffers.BindPackBuffer(Buffer);
            if (capacity != bytes)
            {
                GlPixelBuffers.AllocatePackBuffer(bytes);
                capacity = bytes;
            }
            (Width, Height, Direction, Busy) = (width, height, direction, true);
        }

        public void Finish()
        {
            GlPixelBuffers.DeleteFence(Fence);
            Fence = 0;
            Busy = false;
        }

        public void Abandon() => Finish();

        public void Delete()
        {
            Finish();
            if (Buffer != 0) GlPixelBuffers.DeleteBuffer(Buffer);
            Buffer = 0;
            capacity = 0;
        }
    }
}
