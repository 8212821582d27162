using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex.Manager;

/// <summary>Brings up the crash-reporting SDK when it starts; from then on the SDK records crashes by itself.</summary>
public sealed class CrashlyticsManager : Behaviour
{
    /// <summary>The continuation of the last check, so tests can wait for it; nothing in the app waits.</summary>
    internal Task? DependencyCheck { get; private set; }

    protected override void OnStart()
    {
        var crashReporting = PlatformServices.Require(Engine.Services.CrashReporting, "crash reporting");
        DependencyCheck = crashReporting.CheckAndFixDependenciesAsync().ContinueWith(
            task => OnDependenciesChecked(crashReporting, task),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>A worker thread: touches nothing of the app but the thread-safe log.</summary>
    private static void OnDependenciesChecked(ICrashReporting crashReporting, Task<DependencyStatus> check)
    {
        if (check.IsFaulted || check.IsCanceled)
        {
            // The check never produced a status: leave a trace instead of a silently faulted continuation.
            Log.Error("Could not resolve all crash reporting dependencies: {0}", check.Exception?.GetBaseException().Message ?? "the check was cancelled");
            return;
        }
        var status = check.Result;
        if (status == DependencyStatus.Available)
        {
            _ = crashReporting.DefaultInstance;
            return;
        }
        Log.Error("Could not resolve all crash reporting dependencies: {0}", status);
    }
}
