using System.Runtime.CompilerServices;
using Quorbel.Engine;
using R3;

namespace Quorbel.Reactive;

/// <summary>
/// Connects R3 to an engine: its frame operators count engine frames, its time operators default to the
/// engine clock, and errors thrown by subscribers reach the engine's unhandled-error path (log and crash
/// reports) instead of vanishing. R3's settings are process-wide, so the engine installed last owns them.
/// </summary>
public static class ReactiveSystem
{
    private static readonly ConditionalWeakTable<GameEngine, EngineFrameProvider> providers = new();

    /// <summary>Installs once per engine (later calls return the same provider). Main thread.</summary>
    public static EngineFrameProvider Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!providers.TryGetValue(engine, out var provider))
        {
            provider = new EngineFrameProvider(engine);
            providers.Add(engine, provider);
            engine.OnPhase(FramePhase.LateUpdate, PhaseSlot.ReactiveFrames, provider.Advance);
        }
        ObservableSystem.DefaultFrameProvider = provider;
        ObservableSystem.DefaultTimeProvider = engine.Time;
        var weak = new WeakReference<GameEngine>(engine);
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Report(weak, e));
        return provider;
    }

    private static void Report(WeakReference<GameEngine> installed, Exception e)
    {
        // An engine that is gone cannot take the error; the one running now can.
        var engine = installed.TryGetTarget(out var target) && GameEngine.Current == target ? target : GameEngine.Current;
        if (engine is null)
        {
            Log.Exception(e);
            return;
        }
        // Timers of time operators fire on pool threads; the crash path belongs to the main thread.
        if (engine.IsMainThread) engine.ReportUnhandled(e);
        else engine.MainThread.Post(static state => { var (en, ex) = ((GameEngine, Exception))state!; en.ReportUnhandled(ex); }, (engine, e));
    }
}
