using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Tweening;

public enum RotateMode
{
    /// <summary>Turns the shortest way to the target angle.</summary>
    Fast,
    /// <summary>Turns through the whole difference, also beyond 360 degrees.</summary>
    FastBeyond360,
}

/// <summary>Pushes the scale out by a punch and lets it spring back to where it started.</summary>
public sealed class PunchScaleTween : Tween
{
    private readonly RectTransform target;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 start;

    internal PunchScaleTween(RectTransform target, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration, target.GameObject)
    {
        this.target = target;
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    public Vector3 StartScale => start;

    protected override void CaptureStart() => start = target.LocalScale;

    protected override void ApplyAt(float progress, float eased)
    {
        if (progress >= 1f) { target.LocalScale = start; return; }
        target.LocalScale = start + punch * Offset(eased, vibrato, elasticity);
    }

    /// <summary>
    /// The damped oscillation: <paramref name="vibrato"/> full swings that decay linearly to zero; the
    /// swings back past the start are scaled by the elasticity.
    /// </summary>
    public static float Offset(float t, int vibrato, float elasticity)
    {
        var wave = MathF.Sin(2 * MathF.PI * vibrato * t);
        if (wave < 0) wave *= elasticity;
        return wave * (1 - t);
    }
}

/// <summary>Turns an object's local Euler angles to a target.</summary>
public sealed class RotateTween : Tween
{
    private readonly RectTransform target;
    private readonly Vector3 end;
    private readonly RotateMode mode;
    private Vector3 start;

    internal RotateTween(RectTransform target, Vector3 end, float duration, RotateMode mode)
        : base(duration, target.GameObject)
    {
        this.target = target;
        this.end = end;
        this.mode = mode;
    }

    protected override void CaptureStart() => start = target.LocalEulerAngles;

    protected override void ApplyAt(float progress, float eased)
    {
        var delta = end - start;
        if (mode == RotateMode.Fast) delta = new Vector3(Shortest(delta.X), Shortest(delta.Y), Shortest(delta.Z));
        target.LocalEulerAngles = start + delta * eased;
    }

    private static float Shortest(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Tweens played one after the other as one.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> items = new();

    internal Sequence() : base(0, null) { }

    public Sequence Append(Tween tween)
    {
        tween.Pause();
        tween.Parent = this;
        items.Add(tween);
        Duration += tween.Duration;
        return this;
    }

    protected override void CaptureStart()
    {
        foreach (var t in items) t.CaptureStartForSequence();
    }

    protected override void ApplyAt(float progress, float eased)
    {
        var time = eased * Duration;
        foreach (var t in items)
        {
            if (t.Duration <= 0) { t.Evaluate(1); continue; }
            var local = Math.Clamp((time) / t.Duration, 0f, 1f);
            t.Evaluate(local);
            time -= t.Duration;
            if (time < 0) break;
        }
    }
}

/// <summary>Constructors of the tweens the app uses.</summary>
public static class Tweens
{
    public static PunchScaleTween PunchScale(this RectTransform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = new PunchScaleTween(target, punch, duration, vibrato, elasticity);
        tween.Play();
        return tween;
    }

    public static RotateTween RotateTo(this RectTransform target, Vector3 endEulerAngles, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tween = new RotateTween(target, endEulerAngles, duration, mode);
        tween.Play();
        return tween;
    }

    /// <summary>An empty sequence, paused until played.</summary>
    public static Sequence Sequence() => new();
}

/// <summary>Advances the tweens of one engine once per frame on the engine clock.</summary>
public sealed class TweenRunner
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, TweenRunner> runners = new();
    private readonly GameEngine engine;
    private readonly List<Tween> active = new();
    private long lastTimestamp;

    private TweenRunner(GameEngine engine)
    {
        this.engine = engine;
        lastTimestamp = engine.Time.GetTimestamp();
        engine.OnPhase(FramePhase.LateUpdate, Advance);
    }

    public static TweenRunner? For(GameEngine? engine) =>
        engine is null ? null : runners.GetValue(engine, e => new TweenRunner(e));

    public int ActiveCount => active.Count;

    internal void Add(Tween tween)
    {
        if (tween.Parent is not null) return;
        if (!active.Contains(tween)) active.Add(tween);
    }

    private void Advance()
    {
        var now = engine.Time.GetTimestamp();
        var seconds = engine.Time.GetElapsedTime(lastTimestamp, now).TotalSeconds;
        lastTimestamp = now;
        foreach (var t in active.ToArray())
        {
            var keep = t.Advance(seconds);
            if (!keep && !t.IsPlaying) active.Remove(t);
        }
    }
}
