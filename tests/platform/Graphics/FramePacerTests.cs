using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

/// <summary>
/// The pacer at 5 frames a second (slots of 200 ms, so a busy machine's wake-up delays are small beside
/// them) while a camera signals its pictures: one that arrives near the deadline starts the frame when it
/// arrives; one that came long before the window does not cut the slot short; one a start awaits is not
/// kept waiting. The window is open for raylib's clock.
/// </summary>
public class FramePacerTests
{
    private const int RATE = 5;

    /// <summary>How late a waiting thread may wake on a busy machine.</summary>
    private const int WAKE_SLACK_MS = 30;

    [WindowFact]
    public void APictureNearTheDeadlineStartsTheFrameWhenItArrivesAndAnEarlierOneDoesNot()
    {
        using var host = new WindowHost();
        using var wake = new FrameWake();
        var pacer = new FramePacer();
        wake.Signal();
        pacer.Pace(RATE, wake); // the schedule starts here

        // 160 ms into a 200 ms slot, inside the quarter before the deadline: the frame starts with it
        var clock = Stopwatch.StartNew();
        var signal = new Signaller(wake, clock, 160);
        pacer.Pace(RATE, wake);
        var paced = clock.ElapsedMilliseconds;
        signal.Join();
        Assert.InRange(paced, signal.SentAtMs, signal.SentAtMs + WAKE_SLACK_MS);

        // the schedule goes on from that picture; one right at the slot's start is stale by the window, so
        // the frame waits for the next, which comes 220 ms in, after the deadline but within its quarter
        clock.Restart();
        wake.Signal();
        signal = new Signaller(wake, clock, 220);
        pacer.Pace(RATE, wake);
        paced = clock.ElapsedMilliseconds;
        signal.Join();
        Assert.True(paced >= 150, $"a stale picture started the frame {paced} ms into its slot");
        Assert.InRange(paced, Math.Min(signal.SentAtMs, 250), Math.Min(signal.SentAtMs, 250) + WAKE_SLACK_MS);

        // a picture a start waits for is taken at once, early in the slot
        clock.Restart();
        signal = new Signaller(wake, clock, 20, awaited: true);
        pacer.Pace(RATE, wake);
        paced = clock.ElapsedMilliseconds;
        signal.Join();
        Assert.InRange(paced, signal.SentAtMs, signal.SentAtMs + WAKE_SLACK_MS);
        Assert.True(signal.SentAtMs > 120 || paced < 150, $"the awaited picture waited until {paced} ms");
    }

    /// <summary>Signals from a thread of its own (the thread pool's timers come late on a busy machine) and notes when.</summary>
    private sealed class Signaller
    {
        private readonly Thread thread;

        public Signaller(FrameWake wake, Stopwatch clock, int ms, bool awaited = false)
        {
            thread = new Thread(() =>
            {
                Thread.Sleep(ms);
                SentAtMs = clock.ElapsedMilliseconds;
                wake.Signal(awaited);
            })
            { IsBackground = true };
            thread.Start();
        }

        public long SentAtMs { get; private set; }

        public void Join() => thread.Join();
    }
}
