/*
 * Checks how CrashlyticsManager reacts to the result of the SDK's dependency check. Start builds a
 * host with a fake SDK and steps once, leaving the check pending; a test then completes sdk.Check
 * with a status or an exception, waits for the manager's DependencyCheck task and reads the log.
 */
using Lumivex.Manager;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public class CrashlyticsManagerTests
{
    /// <summary>
    /// An upper limit only: the waits end as soon as the task completes.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (TestHost Host, FakeCrashReporting Sdk, CrashlyticsManager Manager) Start()
    {
        var sdk = new FakeCrashReporting();
        var host = new TestHost(services: new PlatformServices { CrashReporting = sdk });
        var manager = new GameObject("CrashlyticsManager").AddComponent<CrashlyticsManager>();
        host.Step();
        return (host, sdk, manager);
    }

    [Fact]
    public void AvailableDependenciesBringUpTheSdkOffTheMainThreadAndLogNothing()
    {
        var (host, sdk, manager) = Start();
        using (host)
        {
            Assert.False(sdk.InstanceFetched.IsSet);
            sdk.Check.SetResult(DependencyStatus.Available);
            // The reaction runs on another thread, so the log and the fake are read only after the
            // task has ended.
            Assert.True(SpinWait.SpinUntil(() => manager.DependencyCheck!.IsCompleted, patience));
            Assert.True(sdk.InstanceFetched.IsSet);
            // SetResult was called on this thread, so a continuation run inline there would fetch
            // the instance here and fail.
            Assert.NotEqual(Environment.CurrentManagedThreadId, sdk.FetchThread);
            Assert.Empty(host.Log.Lines);
        }
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailablePermission)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void OtherStatusWritesOneErrorLineWithItsName(DependencyStatus status)
    {
        var (host, sdk, manager) = Start();
        using (host)
        {
            sdk.Check.SetResult(status);
            Assert.True(SpinWait.SpinUntil(() => manager.DependencyCheck!.IsCompleted, patience));
            Assert.Equal([(LogLevel.Error, $"Could not resolve all crash reporting dependencies: {status}")], host.Log.Lines);
            Assert.False(sdk.InstanceFetched.IsSet);
        }
    }

    [Fact]
    public void FailedCheckWritesOneErrorLine()
    {
        var (host, sdk, manager) = Start();
        using (host)
        {
            // A faulted check has no status, so the exception's message takes its place in the
            // line.
            sdk.Check.SetException(new IOException("state folder is read-only"));
            Assert.True(SpinWait.SpinUntil(() => manager.DependencyCheck!.IsCompleted, patience));
            Assert.Equal([(LogLevel.Error, "Could not resolve all crash reporting dependencies: state folder is read-only")], host.Log.Lines);
        }
    }
}
