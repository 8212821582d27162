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
/// Starts real processes: no shell, an argument list, standard output drained so a helper's chatter stays out
/// of ours (it carries the automation protocol). A helper that ends with a non-zero code is logged as an error,
/// unless its exit code means nothing (<see cref="ProcessLaunch.ExitCodeTellsFailure"/>). Only absolute program
/// paths are started: the runtime would look for a bare name in the current folder and the app's folder before
/// PATH, so callers resolve it through <see cref="IProgramLocator"/> first.
/// </summary>
public sealed class ProcessStarter : IProcessStarter
{
    public void Start(ProcessLaunch launch) => _ = StartFollowed(launch);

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
        Process? process;
        try
        {
            process = Process.Start(CreateStartInfo(launch));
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
            RedirectStandardInput = launch.StandardInput is not null,
            RedirectStandardOutput = true,
        };
        foreach (var argument in launch.Arguments) info.ArgumentList.Add(argument);
        return info;
    }

    private static async Task<bool> FollowAsync(Process process, ProcessLaunch launch)
    {
        var name = Path.GetFileName(launch.Program);
        try
        {
            process.OutputDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            if (launch.StandardInput is { } input)
            {
                // Closing the stream is the end of input the program waits for.
                await using var stdin = process.StandardInput.BaseStream;
                await stdin.WriteAsync(input).ConfigureAwait(false);
            }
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
            process.Dispose();
        }
    }
}
