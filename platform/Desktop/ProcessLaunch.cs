using System.ComponentModel;
using System.Diagnostics;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// A helper program to start: the program and each argument apart, never one command line, so nothing in
/// an argument (a file name, an address) can turn into another option or command.
/// </summary>
/// <param name="StandardInput">Bytes written to the program's standard input, which is then closed; null leaves it alone.</param>
public sealed record ProcessLaunch(string Program, IReadOnlyList<string> Arguments, byte[]? StandardInput = null)
{
    /// <summary>
    /// False for a program whose exit code says nothing about how it went: Windows Explorer hands its
    /// argument to the running shell and ends with 1 even then.
    /// </summary>
    public bool ExitCodeTellsFailure { get; init; } = true;

    /// <summary>
    /// False for a first try that has a fallback: its failure is ordinary (no file manager answers on D-Bus)
    /// and is logged as information, not as an error.
    /// </summary>
    public bool FailureIsError { get; init; } = true;

    /// <summary>
    /// True for a program that hands a file or an address to the user's desktop (a viewer, a mail composer,
    /// a browser, a file manager): what it opens is the user's from then on, so on Linux it is started in a
    /// session of its own with its output going nowhere (<see cref="DetachedSpawn"/>: closing the app's
    /// terminal does not hang it up, and it holds none of the app's pipes) and is never ended with the app. Every
    /// other helper (the clipboard tools, dbus-send) is the app's own and is ended when the app quits.
    /// </summary>
    public bool Detached { get; init; } = IsOpener(Program);

    private static bool IsOpener(string program) =>
        Path.GetFileName(program) is "xdg-open" or "xdg-email" or "open" or "explorer.exe";

    /// <summary>Windows Explorer opening (or, with "/select,", showing) one path or address.</summary>
    public static ProcessLaunch WindowsExplorer(string program, string argument) =>
        new(program, [argument]) { ExitCodeTellsFailure = false };

    public override string ToString() => string.Join(' ', [Program, .. Arguments]);
}

/// <summary>Starts helper programs without waiting for them.</summary>
public interface IProcessStarter
{
    /// <summary>Returns once the program has started; throws when it cannot be started.</summary>
    void Start(ProcessLaunch launch);

    /// <summary>
    /// Starts the program and completes once it has ended: true when it went well (exit code 0, or an exit
    /// code that means nothing), false when it could not start or failed. Never throws; the reason is logged.
    /// </summary>
    Task<bool> RunAsync(ProcessLaunch launch);
}

/// <summary>
/// Starts real processes: no shell, an argument list, standard input a pipe of its own (closed at once when
/// there is nothing to write: never the app's, which carries the automation commands), standard output drained
/// so a helper's chatter stays out of ours (it carries the automation protocol), and no descriptor of the app's
/// beyond those three (<see cref="InheritedDescriptors"/>). Helpers that are the app's own are ended at quit
/// (<see cref="EndRunning"/>); detached ones (<see cref="ProcessLaunch.Detached"/>) run in a session of their own. A helper that ends with a non-zero code is logged as an error,
/// unless its exit code means nothing (<see cref="ProcessLaunch.ExitCodeTellsFailure"/>). Only absolute program
/// paths are started: the runtime would look for a bare name in the current folder and the app's folder before
/// PATH, so callers resolve it through <see cref="IProgramLocator"/> first.
/// </summary>
public sealed class ProcessStarter : IProcessStarter
{
    /// <summary>How long the app's own helpers still running at quit get to end by themselves.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromMilliseconds(500);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Process, string> running = new();
    private static readonly object starting = new();

    public void Start(ProcessLaunch launch) => _ = StartFollowed(launch);

    /// <summary>
    /// Ends the app's own helpers that still run (a clipboard tool that hangs, dbus-send waiting for an
    /// answer): they get <paramref name="grace"/> to end by themselves, then are killed with what they
    /// started. Detached helpers are left alone. Returns how many were killed.
    /// </summary>
    public static int EndRunning(TimeSpan grace)
    {
        var clock = Stopwatch.StartNew();
        var killed = new List<string>();
        foreach (var (process, name) in running)
        {
            try
            {
                var left = grace - clock.Elapsed;
                if (process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero)) continue;
                process.Kill(entireProcessTree: true);
                killed.Add(name);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // it ended (or was disposed) meanwhile
            }
        }
        if (killed.Count > 0) Log.Info("Ended {0} helper program(s) still running at quit: {1}.", killed.Count, string.Join(", ", killed));
        return killed.Count;
    }

    public async Task<bool> RunAsync(ProcessLaunch launch)
    {
        Task<bool> followed;
        try
        {
            followed = StartFollowed(launch);
        }
        catch (IOException e)
        {
            Log.Error("{0}", e.Message);
            return false;
        }
        return await followed.ConfigureAwait(false);
    }

    /// <summary>As <see cref="Start"/>; the task ends once the program has ended, with whether it went well.</summary>
    internal Task<bool> StartFollowed(ProcessLaunch launch)
    {
        var info = CreateStartInfo(launch);
        if (launch.Detached && OperatingSystem.IsLinux()) return FollowDetachedAsync(DetachedSpawn.Start(launch.Program, launch.Arguments), launch);
        Process? process;
        try
        {
            // one start at a time: what a native library opened in between would not be marked
            lock (starting)
            {
                InheritedDescriptors.MarkCloseOnExec();
                process = Process.Start(info);
                if (process is not null && !launch.Detached) running[process] = Path.GetFileName(launch.Program);
            }
        }
        catch (Win32Exception e)
        {
            throw new IOException($"{launch.Program} could not be started: {e.Message}", e);
        }
        if (process is null) throw new IOException($"{launch.Program} could not be started.");
        return FollowAsync(process, launch);
    }

    internal static ProcessStartInfo CreateStartInfo(ProcessLaunch launch)
    {
        if (!Path.IsPathFullyQualified(launch.Program))
            throw new IOException($"{launch.Program} could not be started: helper programs are started by their full path, found through PATH.");
        var info = new ProcessStartInfo(launch.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        foreach (var argument in launch.Arguments) info.ArgumentList.Add(argument);
        return info;
    }

    private static async Task<bool> FollowDetachedAsync(Task<int> exited, ProcessLaunch launch)
    {
        var code = await exited.ConfigureAwait(false);
        if (!launch.ExitCodeTellsFailure || code == 0) return true;
        var name = Path.GetFileName(launch.Program);
        if (launch.FailureIsError) Log.Error("{0} ended with exit code {1}.", name, code);
        else Log.Info("{0} ended with exit code {1}; trying the next way.", name, code);
        return false;
    }

    private static async Task<bool> FollowAsync(Process process, ProcessLaunch launch)
    {
        var name = Path.GetFileName(launch.Program);
        try
        {
            process.OutputDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            // Closing the stream is the end of input the program waits for; with nothing to write, at once.
            await using (var stdin = process.StandardInput.BaseStream)
                if (launch.StandardInput is { } input) await stdin.WriteAsync(input).ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (launch.ExitCodeTellsFailure && process.ExitCode != 0)
            {
                if (launch.FailureIsError) Log.Error("{0} ended with exit code {1}.", name, process.ExitCode);
                else Log.Info("{0} ended with exit code {1}; trying the next way.", name, process.ExitCode);
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            // Whoever starts without awaiting sees this only as a log line.
            Log.Error("{0} failed: {1}", name, e.Message);
            return false;
        }
        finally
        {
            running.TryRemove(process, out _);
            process.Dispose();
        }
    }
}
