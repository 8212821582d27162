using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Diagnostics;

/// <summary>
/// Records crashes as report files, one per error: unhandled exceptions of any thread, errors of tasks
/// that nobody awaited (also written to the log), and the engine's unhandled errors. Files are named
/// "crash-yyyyMMdd-HHmmss-fff-NNN.txt" (UTC) so they sort by time, and are never overwritten.
///
/// Any thread may record (the finalizer thread raises unobserved task errors); writes are serialised.
/// Recording never throws: when the disk fails, one error line says so and later failures are silent.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string FILE_PREFIX = "crash-";

    private readonly object gate = new();
    private readonly GameEngine? engine;
    private readonly TimeProvider time;
    private bool diskFailureLogged;
    private bool disposed;
    private int reportsWritten;

    internal CrashReporter(string crashFolder, string appVersion, GameEngine? engine)
    {
        CrashFolder = crashFolder;
        AppVersion = appVersion;
        this.engine = engine;
        time = engine?.Time ?? TimeProvider.System;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        if (engine is not null) engine.UnhandledError += OnEngineError;
    }

    public string CrashFolder { get; }
    public string AppVersion { get; }

    public int ReportsWritten => Volatile.Read(ref reportsWritten);

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e) =>
        Record(e.ExceptionObject as Exception ?? new Exception($"Non-exception object thrown: {e.ExceptionObject}"),
            e.IsTerminating ? "unhandled exception (terminating)" : "unhandled exception");

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        Log.Error("Unobserved task exception: {0}", e.Exception);
        Record(e.Exception, "unobserved task exception");
    }

    private void OnEngineError(Exception e) => Record(e, "engine unhandled error");

    /// <summary>Writes one report; returns its path, or null when it could not be written.</summary>
    public string? Record(Exception exception, string source)
    {
        try
        {
            lock (gate)
            {
                if (disposed) return null;
                var now = time.GetUtcNow();
                var text = Format(exception, source, now);
                var path = WriteUnique(now, text);
                reportsWritten++;
                return path;
            }
        }
        catch (Exception e)
        {
            lock (gate)
            {
                if (diskFailureLogged) return null;
                diskFailureLogged = true;
            }
            try { Log.Error("Could not write a crash report to {0}: {1}", CrashFolder, e.Message); }
            catch (Exception) { /* a failing log sink must not turn a crash report into a second crash */ }
            return null;
        }
    }

    private string Format(Exception exception, string source, DateTimeOffset now)
    {
        var b = new StringBuilder();
        b.AppendLine("Quorbel crash report");
        b.Append("Time: ").AppendLine(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        b.Append("App version: ").AppendLine(AppVersion);
        b.Append("OS: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).AppendLine(")");
        b.Append("Runtime: ").AppendLine(RuntimeInformation.FrameworkDescription);
        b.Append("Source: ").AppendLine(source);
        b.AppendLine();
        b.AppendLine(exception.ToString());
        return b.ToString();
    }

    /// <summary>Writes to a temporary file, then moves it to the first free name: a report is whole or absent.</summary>
    private string WriteUnique(DateTimeOffset now, string text)
    {
        Directory.CreateDirectory(CrashFolder);
        var stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var temp = Path.Combine(CrashFolder, $".{FILE_PREFIX}{stamp}-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        File.WriteAllText(temp, text, Encoding.UTF8);
        try
        {
            for (var n = 0; ; n++)
            {
                var path = Path.Combine(CrashFolder, $"{FILE_PREFIX}{stamp}-{n:D3}.txt");
                if (File.Exists(path)) continue;
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // another process took the name between the check and the move
                }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Stops listening; reports already written stay.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        if (engine is not null) engine.UnhandledError -= OnEngineError;
    }
}
