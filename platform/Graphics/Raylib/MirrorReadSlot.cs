using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>One slot of the ring: its target, its pixel-pack buffer, and the read it holds (drawn, then reading).</summary>
internal sealed class MirrorReadSlot
{
    private long capacity;

    public RenderTexture2D Target;
    public uint Buffer { get; private set; }
    /// <summary>The draw's fence while drawn, the read's once reading.</summary>
    public nint Fence { get; private set; }
    public long Ticket { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Direction { get; private set; }
    public bool Busy { get; private set; }
    public bool Reading { get; private set; }

    public void Drawn(int width, int height, int direction, nint fence) =>
        (Width, Height, Direction, Fence, Busy, Reading) = (width, height, direction, fence, true, false);

    /// <summary>Binds the buffer, grown to the read's size when needed, for the read that follows.</summary>
    public void BindBuffer()
    {
        var bytes = (long)Width * Height * 4;
        if (Buffer == 0) Buffer = GlPixelBuffers.GenBuffer();
        GlPixelBuffers.BindPackBuffer(Buffer);
        if (capacity == bytes) return;
        GlPixelBuffers.AllocatePackBuffer(bytes);
        capacity = bytes;
    }

    public void Read(nint fence)
    {
        GlPixelBuffers.DeleteFence(Fence);
        (Fence, Reading) = (fence, true);
    }

    public void Finish()
    {
        GlPixelBuffers.DeleteFence(Fence);
        (Fence, Busy, Reading) = (0, false, false);
    }

    public void Delete()
    {
        Finish();
        if (Buffer != 0) GlPixelBuffers.DeleteBuffer(Buffer);
        Buffer = 0;
        capacity = 0;
    }
}
