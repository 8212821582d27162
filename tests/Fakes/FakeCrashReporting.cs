using Quorbel.Diagnostics;

namespace Quorbel.Tests.Fakes;

/// <summary>
/// A crash-reporting SDK whose dependency check answers when the test completes <see cref="Check"/> (or at
/// once, made by <see cref="Available"/>); it notes when, and on which thread, its instance was fetched.
/// </summary>
public sealed class FakeCrashReporting : ICrashReporting
{
    public TaskCompletionSource<DependencyStatus> Check { get; } = new();
    public readonly ManualResetEventSlim InstanceFetched = new();
    public int? FetchThread;

    /// <summary>One whose check has already answered that everything is there.</summary>
    public static FakeCrashReporting Available()
    {
        var fake = new FakeCrashReporting();
        fake.Check.SetResult(DependencyStatus.Available);
        return fake;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

    public object DefaultInstance
    {
        get
        {
            FetchThread = Environment.CurrentManagedThreadId;
            InstanceFetched.Set();
            return new object();
        }
    }
}
