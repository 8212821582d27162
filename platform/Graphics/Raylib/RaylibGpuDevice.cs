using Quorbel.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Textures as raylib GL textures (RGBA8, bilinear, clamped to the edge so a stretched picture does not
/// bleed from the opposite side). Main thread only: GL calls need the window's context. Once the window
/// has closed, every texture is gone with its context; deleting is then a no-op and creating fails.
/// </summary>
public sealed unsafe class RaylibGpuDevice : IGpuDevice
{
    private readonly Dictionary<uint, RlTexture> textures = new();
    private bool closed;

    public GpuTextureHandle CreateTexture(int width, int height)
    {
        if (closed) throw new InvalidOperationException("The window is closed: no texture can be created.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        var texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        lock (textures) textures[id] = texture;
        return new GpuTextureHandle(id);
    }

    public void UpdateTexture(GpuTextureHandle handle, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = Get(handle) ?? throw new InvalidOperationException($"GPU texture {handle.Id} was deleted.");
        if (texture.Width != width || texture.Height != height)
            throw new ArgumentException($"GPU texture {handle.Id} is {texture.Width}x{texture.Height}, not {width}x{height}.");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        fixed (byte* pixels = rgba) Rlgl.UpdateTexture(texture.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, pixels);
    }

    public void DeleteTexture(GpuTextureHandle handle)
    {
        lock (textures)
        {
            if (!textures.Remove(handle.Id)) return;
        }
        if (!closed) Rlgl.UnloadTexture(handle.Id);
    }

    public int LiveTextureCount
    {
        get { lock (textures) return textures.Count; }
    }

    public void TrimMemory() => NativeMemoryTrim.Trim();

    /// <summary>The raylib texture behind a handle, or null when it was deleted.</summary>
    internal RlTexture? Get(GpuTextureHandle handle)
    {
        lock (textures) return textures.TryGetValue(handle.Id, out var t) ? t : null;
    }

    /// <summary>Unloads every texture before the GL context goes away.</summary>
    internal void Close()
    {
        if (closed) return;
        lock (textures)
        {
            foreach (var id in textures.Keys) Rlgl.UnloadTexture(id);
            textures.Clear();
        }
        closed = true;
        NativeMemoryTrim.Trim();
    }
}
