using Quorbel.Engine;

namespace Quorbel.Tweening;

public enum Ease { Linear, OutQuad, InOutQuad }

public enum LoopType { Restart }

/// <summary>
/// An animation over time read from the engine clock (never a static frame delta), advanced once per frame
/// by the engine's <see cref="TweenRunner"/>. A tween whose target object has been destroyed stops by itself.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    private const double END_SLACK_SECONDS = 1e-6;
    private int loopsDone;
    private bool started;

    protected Tween(float duration, GameObject? target)
    {
        Duration = Math.Max(0f, duration);
        Target = target;
    }

    public float Duration { get; protected set; }
    public GameObject? Target { get; }
    public Ease Ease { get; internal set; } = Ease.Linear;
    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Seconds into the current loop.</summary>
    public double Elapsed { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>The sequence this tween was appended to; such a tween is driven by it, never by the runner.</summary>
    public Sequence? Parent { get; internal set; }
    public Action? OnComplete { get; set; }

    /// <summary>The engine clock reading of the runner's last advance of this tween.</summary>
    internal long LastTick { get; set; }

    /// <summary>Plays from where it is; a completed tween stays complete until restarted.</summary>
    public Tween Play()
    {
        if (IsKilled || IsComplete || Parent is not null) return this;
        EnsureStarted();
        IsPlaying = true;
        TweenRunner.For(GameEngine.Current)?.Add(this);
        return this;
    }

    /// <summary>Holds the current state until played again.</summary>
    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Back to the beginning (the values it first started from) and plays.</summary>
    public Tween Restart()
    {
        if (IsKilled) return this;
        EnsureStarted();
        Elapsed = 0;
        loopsDone = 0;
        IsComplete = false;
        Evaluate(0);
        return Play();
    }

    /// <summary>Jumps to the end state at once (for endless loops: the end of the current loop) and stops.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        EnsureStarted();
        Evaluate(1);
        Finish();
    }

    /// <summary>Stops where it is; a killed tween never plays again.</summary>
    public void Kill()
    {
        IsKilled = true;
        IsPlaying = false;
    }

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        CaptureStart();
    }

    internal virtual bool TargetAlive => Target is null || Target.IsAlive;

    /// <summary>Advances by <paramref name="seconds"/>; returns false once it has finished, died or paused.</summary>
    internal bool Advance(double seconds)
    {
        if (IsKilled || !TargetAlive) { Kill(); return false; }
        if (!IsPlaying) return false;
        if (Duration <= 0)
        {
            Evaluate(1);
            Finish();
            return false;
        }
        Elapsed += seconds;
        // Durations are given as floats (0.2f is a hair above 0.2): a microsecond's slack lets a tween
        // end on the frame where the clock reaches its duration.
        while (Elapsed >= Duration - END_SLACK_SECONDS)
        {
            loopsDone++;
            if (Loops >= 0 && loopsDone >= Loops)
            {
                Elapsed = Duration;
                Evaluate(1);
                Finish();
                return false;
            }
            Elapsed = Math.Max(0, Elapsed - Duration);
        }
        Evaluate((float)(Elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        OnComplete?.Invoke();
    }

    internal void Evaluate(float linearProgress)
    {
        var p = Math.Clamp(linearProgress, 0f, 1f);
        ApplyAt(p, EaseValue(Ease, p));
    }

    /// <summary>Records the values the tween starts from.</summary>
    protected abstract void CaptureStart();

    /// <summary>Sets the target for progress p (0..1, linear) and its eased form.</summary>
    protected abstract void ApplyAt(float progress, float eased);

    internal void CaptureStartForSequence() => EnsureStarted();

    public static float EaseValue(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        _ => t,
    };
}

/// <summary>Settings that keep the tween's own type, so they chain after any constructor.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    public static T OnCompleted<T>(this T tween, Action action) where T : Tween
    {
        tween.OnComplete = action;
        return tween;
    }
}
