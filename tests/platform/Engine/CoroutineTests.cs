/*
 * Checks in which frame the engine runs each step of a coroutine. The routines record
 * GameEngine.FrameCount from the inside, the tests drive frames through TestHost.Step, and the
 * recorded numbers are compared with the expected ones. A count of zero in host.Engine.Coroutines
 * shows that a finished, orphaned or failed routine was dropped.
 */
using System.Collections;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class CoroutineTests
{
    private sealed class Runner : Component
    {
        public Func<IEnumerator>? StartInOnStart;
        protected internal override void OnStart()
        {
            if (StartInOnStart is not null) StartCoroutine(StartInOnStart());
        }
    }

    private static IEnumerator Counting(List<long> steps, GameEngine engine, int yields)
    {
        // An iterator body does not run when Counting is called, only when it is first stepped, so
        // this entry holds the frame of the first step.
        steps.Add(engine.FrameCount);
        for (var i = 0; i < yields; i++)
        {
            yield return null;
            steps.Add(engine.FrameCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstStepRunsAtOnceAndEachNullWaitsForExactlyTheNextFrame(bool startedInsideAFrame)
    {
        using var host = new TestHost();
        var steps = new List<long>();
        var runner = new GameObject("runner").AddComponent(new Runner
        {
            StartInOnStart = startedInsideAFrame ? () => Counting(steps, host.Engine, 2) : null,
        });
        host.Step(); // frame 0: OnStart
        if (!startedInsideAFrame) runner.StartCoroutine(Counting(steps, host.Engine, 2));
        var first = startedInsideAFrame ? 0L : 1L;
        Assert.Equal([first], steps);

        // After one Step the counter already reads 1, the number of the frame about to run. A
        // routine started between frames therefore records 1 twice, [1, 1], while one started in
        // OnStart records [0, 1].
        host.Step();
        Assert.Equal([first, 1], steps);
        host.Step();
        Assert.Equal([first, 1, 2], steps);
        host.Step();
        Assert.Equal(3, steps.Count);
        Assert.Equal(0, host.Engine.Coroutines.Count);
    }

    [Fact]
    public void WaitingOnATaskResumesOnTheFirstFrameOnWhichItHasFinished()
    {
        using var host = new TestHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var gate = new TaskCompletionSource();
        var resumedAt = -1L;
        IEnumerator Routine()
        {
            yield return gate.Task;
            resumedAt = host.Engine.FrameCount;
        }
        runner.StartCoroutine(Routine());
        host.Step(3);
        Assert.Equal(-1, resumedAt);

        // Frames 0 to 2 have passed with the task open, so the next frame is 3.
        gate.SetResult();
        host.Step();
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void ARoutineEndsWithItsComponent()
    {
        using var host = new TestHost();
        var holder = new GameObject("holder");
        var runner = holder.AddComponent<Runner>();
        var steps = new List<long>();
        // Five yields leave the routine unfinished after one frame, so only the Destroy below can
        // explain why it stops at two entries.
        runner.StartCoroutine(Counting(steps, host.Engine, 5));
        host.Step();
        Assert.Equal(2, steps.Count);

        GameEngine.Destroy(runner);
        host.Step(3);
        Assert.Equal(2, steps.Count);
        Assert.Equal(0, host.Engine.Coroutines.Count);
        Assert.True(holder.IsAlive);
    }

    [Fact]
    public void AnErrorInAStepEndsTheRoutineAndIsReported()
    {
        using var host = new TestHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var reported = new List<Exception>();
        host.Engine.UnhandledError += reported.Add;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        runner.StartCoroutine(Failing());
        // The routine throws in frame 0. The second frame would report the error again if the
        // routine were still scheduled.
        host.Step(2);
        Assert.Equal("step failed", Assert.Single(reported).Message);
        Assert.Equal(0, host.Engine.Coroutines.Count);
    }
}
