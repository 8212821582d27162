using Quorbel.Engine;

namespace Quorbel.Diagnostics;

/// <summary>
/// Crash reporting on the desktop: reports are files in a crash folder (the state folder's "crashes").
/// The dependency check tells whether that folder can be written; <see cref="DefaultInstance"/> starts
/// recording. Dispose stops recording (tests; the app keeps it for the whole run).
/// </summary>
public sealed class DesktopCrashReporting : ICrashReporting, IDisposable
{
    private readonly object gate = new();
    private readonly GameEngine? engine;
    private CrashReporter? reporter;
    private bool disposed;

    /// <param name="crashFolder">Where reports go; created when missing.</param>
    /// <param name="appVersion">Written into every report.</param>
    /// <param name="engine">Its <see cref="GameEngine.UnhandledError"/> errors are recorded; its clock stamps the reports.</param>
    public DesktopCrashReporting(string crashFolder, string appVersion, GameEngine? engine)
    {
        CrashFolder = crashFolder ?? throw new ArgumentNullException(nameof(crashFolder));
        AppVersion = appVersion ?? throw new ArgumentNullException(nameof(appVersion));
        this.engine = engine;
    }

    public string CrashFolder { get; }
    public string AppVersion { get; }

    /// <summary>The reporter, once <see cref="DefaultInstance"/> has been read; otherwise null.</summary>
    public CrashReporter? Reporter
    {
        get { lock (gate) return reporter; }
    }

    /// <summary>
    /// On a worker thread: creates the crash folder and writes and removes a probe file there.
    /// <see cref="DependencyStatus.Available"/> when that works; a refusal of the system gives
    /// <see cref="DependencyStatus.UnavailablePermission"/>, an unusable path <see cref="DependencyStatus.UnavailableInvalid"/>,
    /// any other failure <see cref="DependencyStatus.UnavailableOther"/>.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => ProbeFolder(CrashFolder));

    internal static DependencyStatus ProbeFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return DependencyStatus.UnavailableInvalid;
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            return File.Exists(probe) ? DependencyStatus.UnavailableOther : DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return DependencyStatus.UnavailableInvalid;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>The reporter, created on first access from any thread; from then on crashes are recorded.</summary>
    public object DefaultInstance
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return reporter ??= new CrashReporter(CrashFolder, AppVersion, engine);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            reporter?.Dispose();
        }
    }
}
