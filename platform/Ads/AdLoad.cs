namespace Quorbel.Ads;

/// <summary>
/// The load of one ad: it finishes after a delay on the SDK's clock. The app starts loads on the SDK's
/// worker thread and reads the state on the main thread; the clock's timer finishes it on a thread of its
/// own, so every change is made under the lock and the state is read without it.
/// </summary>
internal sealed class AdLoad : IDisposable
{
    private readonly object gate = new();
    private readonly TimeProvider time;
    private ITimer? timer;
    private int generation;
    private volatile AdLoadState state = AdLoadState.NotLoaded;

    public AdLoad(TimeProvider time) => this.time = time;

    public AdLoadState State => state;

    /// <summary>Starts a load; a load still running is replaced and its result dropped.</summary>
    public void Begin(TimeSpan delay, bool succeeds, string description)
    {
        lock (gate)
        {
            var mine = ++generation;
            timer?.Dispose();
            state = AdLoadState.Loading;
            // A fake clock may fire a zero-delay timer inside CreateTimer: Finish then takes the lock again
            // on this thread, which a monitor allows.
            var created = time.CreateTimer(_ => Finish(mine, succeeds, description), null, delay, Timeout.InfiniteTimeSpan);
            if (mine == generation && state == AdLoadState.Loading) timer = created;
            else created.Dispose();
        }
    }

    private void Finish(int mine, bool succeeds, string description)
    {
        lock (gate)
        {
            if (mine != generation || state != AdLoadState.Loading) return;
            state = succeeds ? AdLoadState.Loaded : AdLoadState.Failed;
            timer?.Dispose();
            timer = null;
        }
        if (!succeeds) Engine.Log.Info("Test ad {0} failed to load (ads in failing mode).", description);
    }

    /// <summary>Takes a loaded ad for showing: true once per load.</summary>
    public bool TryConsume()
    {
        lock (gate)
        {
            if (state != AdLoadState.Loaded) return false;
            state = AdLoadState.NotLoaded;
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            generation++;
            timer?.Dispose();
            timer = null;
        }
    }
}
