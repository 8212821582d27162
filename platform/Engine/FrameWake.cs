using System.Diagnostics;

namespace Quorbel.Engine;

/// <summary>
/// Camera threads tell the frame loop that a picture has arrived, so its pacing can follow the camera (see
/// the backend's pacer). Any thread may <see cref="Signal"/>; the waits belong to the main thread.
/// </summary>
public sealed class FrameWake : IDisposable
{
    private readonly AutoResetEvent arrived = new(false);
    private readonly ManualResetEventSlim urgent = new(false);
    private long lastSignal = long.MinValue / 2;

    /// <summary>A picture has arrived; <paramref name="awaited"/> when a start is waiting for it.</summary>
    public void Signal(bool awaited = false)
    {
        Interlocked.Exchange(ref lastSignal, Stopwatch.GetTimestamp());
        try
        {
            arrived.Set();
            if (awaited) urgent.Set();
        }
        catch (ObjectDisposedException)
        {
            // a camera still winding down after the engine has gone: nobody waits any more
        }
    }

    /// <summary>Whether pictures are arriving: one came within the last two slots of <paramref name="period"/> seconds.</summary>
    internal bool Following(double period) =>
        Stopwatch.GetElapsedTime(Interlocked.Read(ref lastSignal)).TotalSeconds < 2 * period || urgent.IsSet;

    /// <summary>Waits up to <paramref name="seconds"/> for an awaited picture; true (and cleared) when one came.</summary>
    internal bool WaitUrgent(double seconds)
    {
        if (!urgent.Wait(TimeSpan.FromSeconds(Math.Max(0, seconds)))) return false;
        urgent.Reset();
        arrived.Reset();
        return true;
    }

    internal void Clear() => arrived.Reset();

    /// <summary>Waits up to <paramref name="seconds"/> for a picture; true when one came.</summary>
    internal bool Wait(double seconds) => arrived.WaitOne(TimeSpan.FromSeconds(Math.Max(0, seconds)));

    public void Dispose()
    {
        arrived.Dispose();
        urgent.Dispose();
    }
}
