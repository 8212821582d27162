/*
 * Checks that DesktopCrashReporting writes one text file per error and that its dependency check
 * tells whether the folder can be used. Errors reach it in three ways: from the engine, from tasks
 * nobody awaited, and by direct calls to the reporter's Record. The tests read the files back from
 * a temp folder that Dispose deletes. A folder that cannot be written must lead to a log message
 * and never to an exception.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Diagnostics;

public sealed class CrashReportingTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quorbel-crash-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Throws on each update, so the number of frames stepped sets the number of engine errors;
    /// Message can be changed between steps to tell them apart.
    /// </summary>
    private sealed class Failing : Component
    {
        public string Message = "";
        protected internal override void OnUpdate() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// Waits with a time limit, so a check that never completes fails the test instead of hanging
    /// it. A faulted check is rethrown as the task's AggregateException.
    /// </summary>
    private static DependencyStatus Check(DesktopCrashReporting reporting)
    {
        var task = reporting.CheckAndFixDependenciesAsync();
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "The dependency check never completed.");
        return task.IsCompletedSuccessfully ? task.Result : throw task.Exception!;
    }

    [Fact]
    public void TheCheckCreatesAWritableFolderAndLeavesNothingInIt()
    {
        var folder = Path.Combine(root, "state", "crashes");
        using var reporting = new DesktopCrashReporting(folder, "1.2.3", engine: null);
        Assert.Equal(DependencyStatus.Available, Check(reporting));
        Assert.True(Directory.Exists(folder));
        // Any file written to try out the folder must be gone again, or it would lie among the
        // crash reports.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Theory]
    [InlineData("under a file", DependencyStatus.UnavailableOther)]
    [InlineData("empty", DependencyStatus.UnavailableInvalid)]
    public void TheCheckFailsForAFolderThatCannotBeWritten(string kind, DependencyStatus expected)
    {
        // A path below an ordinary file can never become a folder, so creation fails whatever
        // rights the user running the tests has. Removing write permission would not stop an
        // administrator.
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var folder = kind == "empty" ? "" : Path.Combine(blocker, "crashes");
        using var reporting = new DesktopCrashReporting(folder, "1.2.3", engine: null);
        Assert.Equal(expected, Check(reporting));
    }

    [Fact]
    public void AnUnobservedTaskErrorIsReportedAndLogged()
    {
        using var host = new TestHost();
        var folder = Path.Combine(root, "crashes");
        using var reporting = new DesktopCrashReporting(folder, "1.2.3", host.Engine);
        Assert.Same(reporting.DefaultInstance, reporting.DefaultInstance);

        // The event for unobserved task errors belongs to the whole process, so forgotten tasks of
        // other tests may be reported here too. The unique marker picks out this one.
        var marker = $"forgotten task {Guid.NewGuid():N}";
        StartAndForget(marker);
        // The runtime raises the event only when the failed task is finalized, so the collection
        // and the wait for finalizers must both come before the folder is read.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var report = Assert.Single(ReportsContaining(folder, marker));
        Assert.Contains("Source: unobserved task exception", report);
        Assert.Contains("App version: 1.2.3", report);
        Assert.Contains(RuntimeInformation.OSDescription, report);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(marker, StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept out of line so that no local variable of the calling test still refers to the task when
    /// the collection runs. Inlined, the task could stay alive and the event would not come.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartAndForget(string message)
    {
        var task = Task.Run(() => throw new InvalidOperationException(message));
        // Looking at IsCompleted does not count as observing the error; calling Wait or reading
        // Exception would, and no report would follow.
        SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void EngineErrorsAreReportedInFilesThatSortByTimeAndNeverOverwrite()
    {
        using var host = new TestHost();
        var folder = Path.Combine(root, "crashes");
        var reporting = new DesktopCrashReporting(folder, "1.2.3", host.Engine);
        // The value is dropped because the property is read for its effect alone, before the first
        // failure.
        _ = reporting.DefaultInstance;
        var failing = new GameObject("failing").AddComponent(new Failing { Message = "first failure" });
        host.Step(2); // two failures at two times
        failing.Message = "second failure";
        host.Step(); // and one more
        // No frame passes between the last step and this call, so both errors carry the same time
        // and compete for one file name.
        host.Engine.ReportUnhandled(new InvalidOperationException("second failure"));

        var names = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray();
        Assert.Equal(4, names.Length);
        Assert.All(names, n => Assert.Matches(@"^crash-\d{8}-\d{6}-\d{3}-\d{3}\.txt$", n));
        var sorted = names.Order(StringComparer.Ordinal).ToArray();
        // Cutting the last eight characters removes the final number and the extension. What
        // remains is the time stamp, equal for both files, so only that number keeps the second
        // from overwriting the first.
        Assert.Equal(sorted[2]![..^"-000.txt".Length], sorted[3]![..^"-000.txt".Length]); // one time stamp, two files
        var byName = sorted.Select(n => File.ReadAllText(Path.Combine(folder, n!))).ToArray();
        Assert.Contains("first failure", byName[0]);
        Assert.Contains("first failure", byName[1]);
        Assert.Contains("second failure", byName[2]);
        Assert.Contains("second failure", byName[3]);
        Assert.Contains("Source: engine unhandled error", byName[0]);
        // The time is read from the host's clock and not from the system, which is what makes an
        // exact value possible.
        Assert.Contains("Time: 2026-01-01T12:00:00.033Z", byName[0]);
        Assert.Contains(" at ", byName[0]); // the stack
        Assert.Equal(4, reporting.Reporter!.ReportsWritten);

        // Disposed here rather than by a using declaration, because the next lines check that
        // later engine errors no longer create files.
        reporting.Dispose();
        host.Engine.ReportUnhandled(new InvalidOperationException("after dispose"));
        Assert.Equal(4, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void AFailingDiskIsReportedOnceAndNeverThrows()
    {
        using var host = new TestHost();
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var reporting = new DesktopCrashReporting(Path.Combine(blocker, "crashes"), "1.2.3", host.Engine);
        var reporter = (CrashReporter)reporting.DefaultInstance;

        // Record returns null when no file could be written. The three errors come by both routes,
        // direct and through the engine, yet the log may hold one message only, so a broken disk
        // does not flood it.
        Assert.Null(reporter.Record(new InvalidOperationException("one"), "test"));
        host.Engine.ReportUnhandled(new InvalidOperationException("two"));
        Assert.Null(reporter.Record(new InvalidOperationException("three"), "test"));

        Assert.Single(host.Log.Messages, m => m.StartsWith("Could not write a crash report", StringComparison.Ordinal));
        Assert.Equal(0, reporter.ReportsWritten);
    }

    /// <summary>
    /// A folder that was never created gives an empty sequence, so the caller's assertion fails
    /// with "no report" rather than with a missing folder error.
    /// </summary>
    private static IEnumerable<string> ReportsContaining(string folder, string text) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "crash-*.txt").Select(File.ReadAllText).Where(r => r.Contains(text, StringComparison.Ordinal))
            : [];
}
