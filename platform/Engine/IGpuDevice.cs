namespace Quorbel.Engine;

/// <summary>Opaque id of a texture held by the GPU device.</summary>
public readonly record struct GpuTextureHandle(uint Id);

/// <summary>Where textures' GPU copies live. Main thread only.</summary>
public interface IGpuDevice
{
    GpuTextureHandle CreateTexture(int width, int height);
    /// <summary>Uploads RGBA rows from the top.</summary>
    void UpdateTexture(GpuTextureHandle handle, int width, int height, ReadOnlySpan<byte> rgba);
    void DeleteTexture(GpuTextureHandle handle);
    /// <summary>Number of textures created and not yet deleted.</summary>
    int LiveTextureCount { get; }
    /// <summary>Gives freed memory back to the system where the allocator keeps it.</summary>
    void TrimMemory();
}

/// <summary>Counts textures without any GPU (headless runs and tests).</summary>
public sealed class CountingGpuDevice : IGpuDevice
{
    private uint next = 1;
    private readonly HashSet<uint> live = new();

    public GpuTextureHandle CreateTexture(int width, int height)
    {
        lock (live)
        {
            var id = next++;
            live.Add(id);
            return new GpuTextureHandle(id);
        }
    }

    public void UpdateTexture(GpuTextureHandle handle, int width, int height, ReadOnlySpan<byte> rgba)
    {
        lock (live)
            if (!live.Contains(handle.Id)) throw new InvalidOperationException($"GPU texture {handle.Id} was deleted.");
        Uploads++;
    }

    public void DeleteTexture(GpuTextureHandle handle)
    {
        lock (live) live.Remove(handle.Id);
    }

    public int LiveTextureCount
    {
        get { lock (live) return live.Count; }
    }

    public long Uploads { get; private set; }

    public void TrimMemory() { }
}
