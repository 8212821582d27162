namespace Quorbel.Engine;

/// <summary>
/// Tracks GPU resources by a weak reference to their owner (a texture), so "unload what nothing refers
/// to" can free the GPU copies of textures the app has let go of.
/// </summary>
public sealed class ResourceTracker
{
    private readonly GameEngine engine;
    private readonly List<(WeakReference<object> Owner, GpuTextureHandle Handle)> textures = new();

    internal ResourceTracker(GameEngine engine) => this.engine = engine;

    internal void Track(object owner, GpuTextureHandle handle)
    {
        lock (textures) textures.Add((new WeakReference<object>(owner), handle));
    }

    internal void Forget(GpuTextureHandle handle)
    {
        lock (textures) textures.RemoveAll(t => t.Handle == handle);
    }

    /// <summary>Frees the GPU copies of every texture that is no longer reachable; returns how many.</summary>
    public int UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        List<GpuTextureHandle> dead = new();
        lock (textures)
        {
            for (var i = textures.Count - 1; i >= 0; i--)
            {
                if (textures[i].Owner.TryGetTarget(out _)) continue;
                dead.Add(textures[i].Handle);
                textures.RemoveAt(i);
            }
        }
        foreach (var h in dead) engine.Backend.Gpu.DeleteTexture(h);
        engine.Backend.Gpu.TrimMemory();
        return dead.Count;
    }

    /// <summary>The awaitable form: completes on a later frame, after the unloading has run on the main thread.</summary>
    public Task UnloadUnusedAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        engine.MainThread.Post(_ =>
        {
            try
            {
                UnloadUnused();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }
}
