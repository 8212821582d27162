/*
 * Checks the punch-scale tween, the rotation tween and looping sequences by stepping a test host
 * through frames of known length. Because the frame times are fixed, the expected scale or angle
 * at each point can be worked out by hand. A tween is started on a transform, host.Step drives it,
 * and the test reads the transform or the tween's state afterwards. Two tests also ask the host's
 * TweenRunner whether finished or killed tweens have left it.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.Tweening;

namespace Quorbel.Tests.Tweening;

public class TweenTests
{
    private const double STEP_MS = 5;

    private static readonly Vector3 punch = new(0.1f, 0.1f, 0.1f);

    /// <summary>Runs a punch in 5 ms frames and records the x scale after each frame until it completes.</summary>
    private static List<float> RunPunch(TestHost host, RectTransform target, int vibrato, float elasticity)
    {
        var tween = target.PunchScale(punch, 0.2f, vibrato, elasticity);
        var samples = new List<float>();
        // The limit of 100 frames is 500 ms, well over the 200 ms punch, so a tween that never
        // completes fails the assertion below instead of hanging the test.
        for (var i = 0; i < 100 && !tween.IsComplete; i++)
        {
            host.Step(1, STEP_MS);
            samples.Add(target.LocalScale.X);
        }
        Assert.True(tween.IsComplete);
        return samples;
    }

    /// <summary>
    /// Counts how often the offsets cross from one side of zero to the other. Values under 1e-4
    /// count as zero and leave the last side unchanged, so 0.05, 0, -0.05 is one change and 0.05,
    /// 0, 0.05 is none.
    /// </summary>
    private static int SignChanges(IEnumerable<float> offsets)
    {
        var changes = 0;
        var last = 0;
        foreach (var o in offsets)
        {
            var sign = Math.Abs(o) < 1e-4 ? 0 : Math.Sign(o);
            if (sign != 0 && last != 0 && sign != last) changes++;
            if (sign != 0) last = sign;
        }
        return changes;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 1f)]
    [InlineData(10, 0f)]
    public void PunchScaleSpringsAboutTheStartAndEndsExactlyOnIt(int vibrato, float elasticity)
    {
        using var host = new TestHost();
        var target = new GameObject("shutterButton").Transform;
        // A start other than 1 shows that the punch is added to the object's own scale.
        target.LocalScale = new Vector3(1.2f, 1.2f, 1);
        var samples = RunPunch(host, target, vibrato, elasticity);

        // 0.2 s in frames of 5 ms is 40 frames.
        Assert.Equal(40, samples.Count);
        // Compared without tolerance: the end must be the start value itself, with no rounding
        // left over.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1), target.LocalScale);
        var offsets = samples.Select(s => s - 1.2f).ToList();
        // The first swing has to reach nearly the full punch of 0.1 and not overshoot it. The
        // small margin above allows for float rounding.
        Assert.InRange(offsets.Max(), 0.09f, 0.1001f);
        if (elasticity > 0)
        {
            // With vibrato 1 the range below is 0 to 1 changes, with vibrato 10 it is 18 to 19.
            Assert.True(offsets.Min() < -0.02f, $"no swing back past the start: {offsets.Min()}");
            // Swings out and back: one change of side per half swing after the first.
            Assert.InRange(SignChanges(offsets), 2 * vibrato - 2, 2 * vibrato - 1);
        }
        else
        {
            Assert.True(offsets.Min() >= -1e-6f, "elasticity 0 went below the start");
        }
    }

    [Fact]
    public void APunchWhileOneRunsDoesNotDriftTheScale()
    {
        using var host = new TestHost();
        var target = new GameObject("saveButton").Transform;
        PunchScaleTween? last = null;
        for (var i = 0; i < 5; i++)
        {
            last = target.PunchScale(punch, 0.2f, 1, 1);
            // 30 ms into a 200 ms punch, so each new punch begins while the scale is still off its
            // resting value.
            host.Step(6, STEP_MS);
            Assert.NotEqual(Vector3.One, target.LocalScale);
        }
        // The new punch must take over the resting scale, not the one it finds in mid-swing.
        // Otherwise each interruption would move the value the object comes back to.
        Assert.Equal(Vector3.One, last!.StartScale);
        // 250 ms, enough for the last punch to finish.
        host.Step(50, STEP_MS);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal(0, TweenRunner.For(host.Engine)!.ActiveCount);
    }

    [Fact]
    public void ATweenCountsTimeFromWhenItStarted()
    {
        using var host = new TestHost();
        var target = new GameObject("frame").Transform;
        host.Step(1, 100);
        // Started between frames: the next frame advances it by that frame's 10 ms, not by the 100 ms before it.
        host.Clock.Advance(TimeSpan.FromMilliseconds(190));
        var tween = target.PunchScale(punch, 0.2f, 1, 1);
        // 19 frames make 190 ms, just short of the 200 ms duration. Had the 190 ms gap before the
        // start been counted, the first frame would already have completed the tween.
        host.Step(19, 10);
        Assert.False(tween.IsComplete);
        host.Step(1, 10);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void APunchOnADestroyedObjectStops()
    {
        using var host = new TestHost();
        var target = new GameObject("dialogFrame");
        var tween = target.Transform.PunchScale(punch, 0.2f, 10, 1);
        host.Step(2, STEP_MS);
        GameEngine.Destroy(target);
        // The kill is checked only after a further frame, in which the tween must not fail on the
        // missing target.
        host.Step();
        Assert.True(tween.IsKilled);
        Assert.Equal(0, TweenRunner.For(host.Engine)!.ActiveCount);
    }

    /// <summary>
    /// One full turn backwards in 3 s, which is -120 degrees a second, repeated without end (-1
    /// loops).
    /// </summary>
    private static Sequence Spin(RectTransform rt) =>
        Tweens.Sequence()
            .Append(rt.RotateTo(new Vector3(0, 0, -360), 3, RotateMode.FastBeyond360).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart);

    [Fact]
    public void TheSpinTurnsLinearlyAndRestartsEachLoopFromTheBeginning()
    {
        using var host = new TestHost();
        var image = new GameObject("loadingImage").Transform;
        var spin = Spin(image);
        host.Step(5, 100);
        // A sequence stays still until Restart is called, so 500 ms of frames leave the angle at
        // 0.
        Assert.Equal(0, image.LocalEulerAngles.Z);

        spin.Restart();
        host.Step(15, 100);
        Assert.Equal(-180, image.LocalEulerAngles.Z, 3);
        host.Step(15, 100);
        // At 3 s the first loop is over and the angle is back at 0 rather than resting at -360.
        Assert.Equal(0, image.LocalEulerAngles.Z, 3);
        Assert.True(spin.IsPlaying);
        host.Step(75, 100);
        // 10.5 s: the fourth loop, half-way.
        Assert.Equal(-180, image.LocalEulerAngles.Z, 3);
        // Odd 37 ms frames add 1.48 s, from 10.5 s to 11.98 s, so the angle runs from -180 to
        // about -357.6 and must stay in range at each frame.
        foreach (var _ in Enumerable.Range(0, 40))
        {
            host.Step(1, 37);
            Assert.InRange(image.LocalEulerAngles.Z, -360f, 0f);
        }
    }

    [Fact]
    public void APausedSpinHoldsItsAngleAndARestartBeginsAgainFromZero()
    {
        using var host = new TestHost();
        var image = new GameObject("loadingImage").Transform;
        var spin = Spin(image);
        spin.Restart();
        host.Step(10, 100);
        Assert.Equal(-120, image.LocalEulerAngles.Z, 3);
        spin.Pause();
        host.Step(20, 100);
        Assert.Equal(-120, image.LocalEulerAngles.Z, 3);
        Assert.False(spin.IsPlaying);

        spin.Restart();
        // Restart puts the angle back at once, before any frame has run.
        Assert.Equal(0, image.LocalEulerAngles.Z, 3);
        host.Step(5, 100);
        Assert.Equal(-60, image.LocalEulerAngles.Z, 3);
        // Restarting while it plays also goes back to the beginning.
        spin.Restart();
        Assert.Equal(0, image.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void RotateFastTakesTheShortWayAndBeyond360TurnsAllTheWay()
    {
        using var host = new TestHost();
        var fast = new GameObject("fast").Transform;
        var beyond = new GameObject("beyond").Transform;
        fast.RotateTo(new Vector3(0, 0, -360), 1, RotateMode.Fast);
        beyond.RotateTo(new Vector3(0, 0, -360), 1, RotateMode.FastBeyond360);
        host.Step(5, 100);
        // -360 degrees is the same direction as 0, so the short way is no turn at all, while the
        // other mode is half-way through its full turn after 0.5 s. Neither tween needs a Restart,
        // unlike a sequence.
        Assert.Equal(0, fast.LocalEulerAngles.Z, 3);
        Assert.Equal(-180, beyond.LocalEulerAngles.Z, 3);
    }
}
