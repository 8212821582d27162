using System.Diagnostics;
using Quorbel.Engine;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Keeps frames on a schedule of slots at the target rate: each frame waits until its slot has passed,
/// so the rate holds however long the frame's own work took. While a camera delivers pictures, the schedule
/// follows the camera instead of drifting against it: a picture that arrives within a quarter of a slot of
/// the deadline (before or after it) starts the frame at once and the schedule anew from there. Two clocks
/// at the same rate otherwise meet now and then with two pictures between two frames, and one is never
/// shown. A picture a camera's start is waiting for starts the frame at once, whenever it comes. Main thread only.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastDeadline;
    private int pacedRate;

    /// <summary>Waits until the frame's slot at <paramref name="rate"/> has passed; 0 or less runs uncapped.</summary>
    public void Pace(int rate, FrameWake? wake = null)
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
        else if (wake is not null && wake.Following(period)) deadline = FollowCamera(wake, deadline, period / 4);
        else if (deadline > now) Raylib_cs.Raylib.WaitTime(deadline - now);
        lastDeadline = deadline;
        pacedRate = rate;
    }

    /// <summary>Waits for a picture near the deadline; returns where the schedule goes on from.</summary>
    private double FollowCamera(FrameWake wake, double deadline, double margin)
    {
        var earliest = deadline - margin;
        var before = clock.Elapsed.TotalSeconds < earliest;
        // a start waiting for its first picture is not kept waiting for the slot
        if (wake.WaitUrgent(earliest - clock.Elapsed.TotalSeconds)) return clock.Elapsed.TotalSeconds;
        // pictures that came before the window were taken by this frame already, or will be by the next
        if (before) wake.Clear();
        var latest = deadline + margin;
        return wake.Wait(latest - clock.Elapsed.TotalSeconds) ? clock.Elapsed.TotalSeconds : deadline;
    }
}
