using System.Runtime.CompilerServices;
using Quorbel.Engine;

namespace Quorbel.Tweening;

/// <summary>
/// Advances the playing tweens of one engine once per frame (after updates) on the engine clock. Each
/// tween counts time from the moment it was played, so a tween started during input handling does not
/// jump ahead by the part of the frame before it existed. Main thread only.
/// </summary>
public sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<GameEngine, TweenRunner> runners = new();
    private readonly GameEngine engine;
    private readonly List<Tween> active = new();

    private TweenRunner(GameEngine engine)
    {
        this.engine = engine;
        engine.OnPhase(FramePhase.LateUpdate, PhaseSlot.Tweens, Advance);
    }

    public static TweenRunner? For(GameEngine? engine) =>
        engine is null ? null : runners.GetValue(engine, e => new TweenRunner(e));

    /// <summary>Tweens playing on their own (not inside a sequence).</summary>
    public int ActiveCount => active.Count;

    internal void Add(Tween tween)
    {
        if (tween.Parent is not null || active.Contains(tween)) return;
        tween.LastTick = engine.Time.GetTimestamp();
        active.Add(tween);
    }

    internal void Remove(Tween tween) => active.Remove(tween);

    private void Advance()
    {
        if (active.Count == 0) return;
        var now = engine.Time.GetTimestamp();
        foreach (var t in active.ToArray())
        {
            var seconds = engine.Time.GetElapsedTime(t.LastTick, now).TotalSeconds;
            t.LastTick = now;
            bool keep;
            try
            {
                keep = t.Advance(seconds);
            }
            catch (Exception e)
            {
                t.Kill();
                keep = false;
                engine.ReportUnhandled(e);
            }
            if (!keep) active.Remove(t);
        }
    }
}
