using Quorbel.Engine;
using R3;

namespace Quorbel.Reactive;

/// <summary>
/// R3's frame source for an engine: work items registered by frame operators run once per engine frame,
/// after component updates and the main-thread queue. Any thread may register; items run on the main thread.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly GameEngine engine;
    private readonly object gate = new();
    private readonly List<IFrameRunnerWorkItem> items = new();
    private readonly List<IFrameRunnerWorkItem> running = new();

    internal EngineFrameProvider(GameEngine engine) => this.engine = engine;

    public override long GetFrameCount() => engine.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate) items.Add(callback);
    }

    /// <summary>Number of work items still registered.</summary>
    public int Count
    {
        get { lock (gate) return items.Count; }
    }

    /// <summary>Runs every registered item once; an item that returns false or throws is dropped.</summary>
    internal void Advance()
    {
        lock (gate)
        {
            running.Clear();
            running.AddRange(items);
        }
        if (running.Count == 0) return;
        var frame = engine.FrameCount;
        foreach (var item in running)
        {
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                keep = false;
                ObservableSystem.GetUnhandledExceptionHandler()(e);
            }
            if (!keep)
                lock (gate) items.Remove(item);
        }
        running.Clear();
    }
}
