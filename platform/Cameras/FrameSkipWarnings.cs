using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// The warning for frames a camera's decoder refused, at most one line in <see cref="Interval"/>: a camera
/// that sends nothing usable would otherwise write thirty lines a second. A later line says how many frames
/// were skipped since the one before. Any thread.
/// </summary>
internal sealed class FrameSkipWarnings(string camera, TimeProvider? time = null, Action<string>? write = null)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly TimeProvider time = time ?? TimeProvider.System;
    private readonly Action<string> write = write ?? (line => Log.Warning(line));
    private readonly object gate = new();
    private bool warned;
    private long lastWarningAt;
    private long unreported;

    public void Skipped(string reason)
    {
        long since;
        lock (gate)
        {
            var now = time.GetTimestamp();
            if (warned && time.GetElapsedTime(lastWarningAt, now) < Interval)
            {
                unreported++;
                return;
            }
            (since, unreported, warned, lastWarningAt) = (unreported, 0, true, now);
        }
        write(since == 0
            ? $"Camera \"{camera}\": frames are skipped: {reason}."
            : $"Camera \"{camera}\": frames are skipped: {reason} ({since} more since the last warning).");
    }
}
