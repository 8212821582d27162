using System.Diagnostics;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Keeps frames on a schedule of slots at the target rate: each frame waits until its slot has passed,
/// so the rate holds however long the frame's own work took. Main thread only.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastDeadline;
    private int pacedRate;

    /// <summary>Waits until the frame's slot at <paramref name="rate"/> has passed; 0 or less runs uncapped.</summary>
    public void Pace(int rate)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (rate <= 0)
        {
            lastDeadline = now;
            pacedRate = rate;
            return;
        }
        var period = 1.0 / rate;
        var deadline = lastDeadline + period;
        // a new rate, or a frame more than one slot late (a hitch, a breakpoint), starts the schedule afresh
        if (rate != pacedRate || now - deadline > period) deadline = now;
        else if (deadline > now) Raylib_cs.Raylib.WaitTime(deadline - now);
        lastDeadline = deadline;
        pacedRate = rate;
    }
}
