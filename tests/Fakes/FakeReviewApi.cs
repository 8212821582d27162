using Quorbel.Diagnostics;

namespace Quorbel.Tests.Fakes;

/// <summary>
/// The review API: each client's operations finish when the test sets them done, or at once when
/// <see cref="AnswersAtOnce"/> (the request then with a review info), for tests of the whole app.
/// </summary>
public sealed class FakeReviewApi : IReviewApi
{
    public bool AnswersAtOnce { get; init; }
    public List<FakeReviewClient> Clients { get; } = new();

    /// <summary>Review flows requested, over all clients.</summary>
    public int Requests => Clients.Sum(c => c.Requests);

    public IReviewClient CreateClient()
    {
        var client = new FakeReviewClient(AnswersAtOnce);
        Clients.Add(client);
        return client;
    }
}

public sealed class FakeReviewClient(bool answersAtOnce = false) : IReviewClient
{
    public FakeReviewOperation<ReviewInfo> Request { get; } = new() { Result = new ReviewInfo(), IsDone = answersAtOnce };
    public FakeReviewOperation<object> Launch { get; } = new() { IsDone = answersAtOnce };
    public List<ReviewInfo> Launched { get; } = new();
    public int Requests { get; private set; }

    public IReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        return Request;
    }

    public IReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        Launched.Add(info);
        return Launch;
    }
}

public sealed class FakeReviewOperation<T> : IReviewOperation<T>
{
    public bool IsDone { get; set; }
    public ReviewErrorCode Error { get; set; }
    public T? Result { get; set; }
}
