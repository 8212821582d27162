using System.Numerics;
using System.Runtime.CompilerServices;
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
    // The punch that currently owns each target's scale; a new punch completes it first, so the new one
    // starts from the resting scale instead of a pushed-out one and repeated taps cannot drift the scale.
    private static readonly ConditionalWeakTable<RectTransform, PunchScaleTween> running = new();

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

    /// <summary>The scale the punch springs back to.</summary>
    public Vector3 StartScale => start;

    protected override void CaptureStart()
    {
        if (running.TryGetValue(target, out var previous) && previous != this && !previous.IsComplete && !previous.IsKilled)
        {
            previous.Complete();
            previous.Kill();
        }
        running.AddOrUpdate(target, this);
        start = target.LocalScale;
    }

    protected override void ApplyAt(float progress, float eased)
    {
        target.LocalScale = progress >= 1f ? start : start + punch * Offset(eased, vibrato, elasticity);
    }

    /// <summary>
    /// The spring: <paramref name="vibrato"/> full swings. The first swing reaches the whole punch; from
    /// there the swings decay linearly to zero at the end, and the swings back past the start are scaled
    /// by the elasticity (1 overshoots as far as the decay allows, 0 never goes below the start).
    /// </summary>
    public static float Offset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var firstPeak = 0.25f / vibrato;
        var envelope = t <= firstPeak ? 1f : (1f - t) / (1f - firstPeak);
        var wave = MathF.Sin(2 * MathF.PI * vibrato * t);
        if (wave < 0) wave *= elasticity;
        return wave * envelope;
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

/// <summary>Tweens played one after the other as one. Paused until played (or restarted).</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> items = new();

    internal Sequence() : base(0, null) { }

    public IReadOnlyList<Tween> Items => items;

    /// <summary>Adds a tween at the end; from then on only the sequence drives it.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        tween.Pause();
        tween.Parent = this;
        TweenRunner.For(GameEngine.Current)?.Remove(tween);
        items.Add(tween);
        Duration += tween.Duration;
        return this;
    }

    internal override bool TargetAlive
    {
        get
        {
            foreach (var t in items)
                if (!t.TargetAlive) return false;
            return true;
        }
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
            t.Evaluate(time / t.Duration);
            time -= t.Duration;
            if (time < 0) break;
        }
    }
}

/// <summary>Constructors of the tweens the app uses. Main thread only.</summary>
public static class Tweens
{
    /// <summary>
    /// Punches the local scale and springs back to it within <paramref name="duration"/> seconds. A punch
    /// still running on the same target is completed first.
    /// </summary>
    public static PunchScaleTween PunchScale(this RectTransform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new PunchScaleTween(target, punch, duration, vibrato, elasticity);
        tween.Play();
        return tween;
    }

    /// <summary>Turns the local Euler angles to <paramref name="endEulerAngles"/>; plays at once.</summary>
    public static RotateTween RotateTo(this RectTransform target, Vector3 endEulerAngles, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new RotateTween(target, endEulerAngles, duration, mode);
        tween.Play();
        return tween;
    }

    /// <summary>An empty sequence, paused until played.</summary>
    public static Sequence Sequence() => new();
}
