using Quorbel.Engine;

namespace Quorbel.Tweening;

public enum Ease { Linear, OutQuad, InOutQuad }

public enum LoopType { Restart }

/// <summary>
/// An animation over time read from the engine clock (never a static frame delta), advanced once per frame
/// by the engine's tween runner. A tween whose target object has been destroyed stops by itself.
/// </summary>
public abstract class Tween
{
    private int loopsDone;

    protected Tween(float duration, GameObject? target)
    {
        Duration = Math.Max(0f, duration);
        Target = target;
    }

    public float Duration { get; protected set; }
    public GameObject? Target { get; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Seconds into the current loop.</summary>
    public double Elapsed { get; private set; }
    internal bool Killed { get; private set; }
    internal Sequence? Parent { get; set; }
    private bool started;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops;
        LoopType = type;
        return this;
    }

    /// <summary>Plays from where it is.</summary>
    public Tween Play()
    {
        if (Killed) return this;
        EnsureStarted();
        IsPlaying = true;
        TweenRunner.For(GameEngine.Current)?.Add(this);
        return this;
    }

    /// <summary>Holds the current state.</summary>
    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Back to the beginning (the values it started from) and plays.</summary>
    public Tween Restart()
    {
        if (Killed) return this;
        EnsureStarted();
        Elapsed = 0;
        loopsDone = 0;
        IsComplete = false;
        Evaluate(0);
        return Play();
    }

    public void Kill()
    {
        Killed = true;
        IsPlaying = false;
    }

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        CaptureStart();
    }

    internal bool TargetAlive => Target is null || Target.IsAlive;

    /// <summary>Advances by <paramref name="seconds"/>; returns false once it has finished or died.</summary>
    internal bool Advance(double seconds)
    {
        if (Killed || !TargetAlive) { Kill(); return false; }
        if (!IsPlaying) return !IsComplete;
        Elapsed += seconds;
        while (Duration > 0 && Elapsed >= Duration)
        {
            loopsDone++;
            if (Loops >= 0 && loopsDone >= Loops)
            {
                Evaluate(1);
                Complete();
                return false;
            }
            Elapsed -= Duration;
        }
        if (Duration <= 0)
        {
            Evaluate(1);
            Complete();
            return false;
        }
        Evaluate((float)(Elapsed / Duration));
        return true;
    }

    private void Complete()
    {
        IsComplete = true;
        IsPlaying = false;
        OnComplete?.Invoke();
    }

    public Action? OnComplete { get; set; }

    internal void Evaluate(float linearProgress) => ApplyAt(linearProgress, EaseValue(Ease, Math.Clamp(linearProgress, 0f, 1f)));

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
