using Quorbel.Engine;

namespace Quorbel.Graphics;

/// <summary>
/// A texture with CPU pixels (8-bit RGBA, rows from the top) and a GPU copy. <see cref="Apply"/> uploads;
/// the pixels stay readable. The GPU copy is freed by <see cref="Destroy"/> or, once nothing refers to the
/// texture any more, by the engine's unloading of unused resources.
/// </summary>
public sealed class Texture2D
{
    private GpuTextureHandle? gpu;
    private readonly GameEngine? engine;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        Width = width;
        Height = height;
        Pixels = pixels ?? GC.AllocateUninitializedArray<byte>(width * height * 4);
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {Pixels.Length}.", nameof(pixels));
        engine = GameEngine.Current;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top, Width × Height × 4 long.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>
    /// Makes <paramref name="pixels"/> (of the same length) the texture's CPU pixels and returns the ones it
    /// had, for a producer that filled a buffer of its own: a frame changes hands without being copied.
    /// Upload with <see cref="Apply"/>. Main thread only.
    /// </summary>
    internal byte[] ExchangePixels(byte[] pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException($"Expected {Pixels.Length} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        var previous = Pixels;
        Pixels = pixels;
        return previous;
    }

    /// <summary>Bumped by every <see cref="Apply"/>; lets drawers notice new content.</summary>
    public int Version { get; private set; }

    public bool HasGpuCopy => gpu is not null;
    public GpuTextureHandle? GpuHandle => gpu;

    /// <summary>Uploads the CPU pixels to the GPU copy, creating it first if needed. Main thread only.</summary>
    public void Apply()
    {
        Version++;
        var device = engine?.Backend.Gpu;
        if (device is null) return;
        if (gpu is null)
        {
            gpu = device.CreateTexture(Width, Height);
            engine!.Resources.Track(this, gpu.Value);
        }
        device.UpdateTexture(gpu.Value, Width, Height, Pixels);
    }

    /// <summary>Frees the GPU copy now; the CPU pixels stay.</summary>
    public void Destroy()
    {
        if (gpu is not { } h || engine is null) return;
        engine.Resources.Forget(h);
        engine.Backend.Gpu.DeleteTexture(h);
        gpu = null;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>
    /// Reads a rectangle of the frame just rendered into this texture at (destX, destY). Valid only in an
    /// after-render step. (x, y) and (destX, destY) count from the top-left.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        var backend = (engine ?? throw new InvalidOperationException("No engine to read the frame from.")).Backend;
        if (destX == 0 && destY == 0 && width == Width && height == Height)
        {
            backend.ReadFrame(x, y, width, height, Pixels);
            return;
        }
        var buffer = new byte[width * height * 4];
        backend.ReadFrame(x, y, width, height, buffer);
        for (var row = 0; row < height; row++)
        {
            var targetY = destY + row;
            if (targetY < 0 || targetY >= Height) continue;
            var count = Math.Min(width, Width - destX);
            if (count <= 0) break;
            Buffer.BlockCopy(buffer, row * width * 4, Pixels, (targetY * Width + destX) * 4, count * 4);
        }
    }
}
