/*
 * Checks that continuations and posted work run on the thread that drives the frames, and only
 * inside a frame. The tests queue work through EngineTask.Delay or MainThread.Post, confirm that
 * nothing has run yet, then run frames and compare thread ids and frame numbers. The test's own
 * thread counts as the main thread because it calls Step and RunFrame.
 */
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class MainThreadContextTests
{
    private sealed class FrameProbe : Component
    {
        public bool InFrame;
        public long Frame = -1;
        protected internal override void OnUpdate()
        {
            InFrame = true;
            Frame = Engine.FrameCount;
        }
    }

    [Fact]
    public void DelayOnTheEngineClockResumesOnTheMainThreadInsideALaterFrame()
    {
        using var host = new TestHost();
        var testThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long resumedInFrame = -1;

        async Task WaitAsync()
        {
            await EngineTask.Delay(1);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = host.Engine.FrameCount;
        }

        // Uses up frame 0, so the continuation is expected in frame 1.
        host.Step();
        var task = WaitAsync();
        Assert.False(task.IsCompleted);

        // The timer fires while the clock moves, between frames: the continuation must wait for the frame.
        host.Clock.Advance(TimeSpan.FromMilliseconds(5));
        Assert.Null(resumedOn);

        host.Engine.RunFrame();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(testThread, resumedOn);
        Assert.Equal(1, resumedInFrame);
    }

    [Fact]
    public void AZeroDelayDoesNotSuspend()
    {
        using var host = new TestHost();
        var after = false;
        async Task ZeroAsync()
        {
            await EngineTask.Delay(0);
            after = true;
        }
        var task = ZeroAsync();
        // No frame has run, so the method can only have finished inside the call itself, and
        // Pending at 0 shows that nothing was queued.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(after);
        Assert.Equal(0, host.Engine.MainThread.Pending);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadInTheNextFrame()
    {
        using var host = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var context = host.Engine.MainThread;
        var worker = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Joining makes sure that Post has returned, so the checks below see queued work and not a
        // thread that is yet to start.
        worker.Join();
        Assert.Null(ranOn);
        Assert.Equal(1, context.Pending);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextFrame()
    {
        using var host = new TestHost();
        var context = host.Engine.MainThread;
        var runs = new List<long>();
        void Again(object? _)
        {
            runs.Add(host.Engine.FrameCount);
            // Reposts twice, for three runs in all. If work posted during draining ran in the same
            // pass, the list would be [0, 0, 0] instead of [0, 1, 2].
            if (runs.Count < 3) context.Post(Again, null);
        }
        context.Post(Again, null);
        host.Step(4);
        Assert.Equal([0, 1, 2], runs);
    }
}
