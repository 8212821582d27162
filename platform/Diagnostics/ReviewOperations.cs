namespace Quorbel.Diagnostics;

/// <summary>Finishes once its delay has passed on the clock; polled by the routine that waits for it.</summary>
internal sealed class TimedReviewOperation<T>(TimeProvider time, TimeSpan delay, ReviewErrorCode error, T? result) : IReviewOperation<T>
{
    private readonly DateTimeOffset due = time.GetUtcNow() + delay;

    public bool IsDone => time.GetUtcNow() >= due;
    public ReviewErrorCode Error => error;
    public T? Result => IsDone ? result : default;
}

/// <summary>The launch that shows the card: finishes, without an error, when the card is dismissed.</summary>
internal sealed class CardReviewOperation : IReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error => ReviewErrorCode.NoError;
    internal void Finish() => IsDone = true;
}
