using System.Collections.Concurrent;

namespace Quorbel.Engine;

/// <summary>
/// The main thread's synchronization context: any thread may post, the engine drains the queue once
/// per frame, so every awaited step of app code resumes on the main thread inside the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly GameEngine engine;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    internal MainThreadContext(GameEngine engine) => this.engine = engine;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (engine.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what was queued when the drain began; work posted meanwhile waits for the next frame,
    /// so a continuation that keeps yielding cannot stall the frame.
    /// </summary>
    public void Drain()
    {
        var count = queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
            {
                try { item.Callback(item.State); }
                catch (Exception e) { engine.ReportUnhandled(e); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
