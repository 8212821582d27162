namespace Quorbel.Engine;

/// <summary>
/// The engine's view of an injected clock. Its timers fire outside the main-thread context, as the
/// system's timers do on pool threads: a clock that fires timers on the main thread while it is moved
/// (a test's fake clock) would otherwise run awaited continuations inline, between frames, instead of
/// posting them to the frame's queue.
/// </summary>
internal sealed class EngineClock(TimeProvider inner) : TimeProvider
{
    public TimeProvider Inner { get; } = inner;

    public override DateTimeOffset GetUtcNow() => Inner.GetUtcNow();
    public override long GetTimestamp() => Inner.GetTimestamp();
    public override long TimestampFrequency => Inner.TimestampFrequency;
    public override TimeZoneInfo LocalTimeZone => Inner.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        Inner.CreateTimer(s =>
        {
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                callback(s);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }, state, dueTime, period);
}
