/*
 * Picks the audio input for a recording, or null when it is to go without sound. The search names
 * a candidate for the system, then runs a short trial capture from it and judges by how that
 * process ended. Both the Windows device listing and the trial go through one helper, which
 * returns the exit code, a timeout mark and the error lines. A failed search is logged and never
 * thrown as a missing device.
 */
using System.Diagnostics;
using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>
/// Finds the default microphone as ffmpeg's capture input and whether it opens: ffmpeg is asked to read
/// from it briefly; one that fails at once (no sound server, no device, the permission refused) is none,
/// one that opens and runs is there. Off the main thread.
/// </summary>
public static class FfmpegMicrophone
{
    /// <summary>A capture input that opens has run this long without failing.</summary>
    private static readonly TimeSpan openedAfter = TimeSpan.FromMilliseconds(700);

    public static async Task<AudioInput?> FindAsync(string ffmpeg, DesktopSystem system)
    {
        string? windowsDevice = null;
        if (system == DesktopSystem.Windows)
        {
            // Only the lines are used here, not the exit code; the helper collects standard error,
            // where ffmpeg prints the listing.
            var listing = await RunAsync(ffmpeg, ["-hide_banner", "-list_devices", "true", "-f", "dshow", "-i", "dummy"], TimeSpan.FromSeconds(5));
            windowsDevice = FfmpegArguments.FirstDirectShowAudioDevice(listing.Lines);
        }
        if (FfmpegArguments.DefaultMicrophone(system, windowsDevice) is not { } input)
        {
            Log.Warning("No microphone was found: the video is recorded without sound.");
            return null;
        }
        var probe = await RunAsync(ffmpeg, ["-hide_banner", "-nostats", "-loglevel", "error", "-f", input.Format, "-i", input.Device, "-t", "0.05", "-f", "null", "-"], openedAfter);
        // Running out of time counts as success: a probe still alive after 700 ms has not failed
        // to open. A program that could not start has a null code and no timeout, so it falls
        // through to the warning.
        if (probe.TimedOut || probe.ExitCode == 0) return input;
        Log.Warning("The microphone ({0}) could not be opened: {1}; the video is recorded without sound.", input, string.Join(" / ", probe.Lines.TakeLast(3)));
        return null;
    }

    /// <summary>
    /// ExitCode is null both after a timeout and when the program never started; TimedOut tells the
    /// two apart.
    /// </summary>
    private sealed record Run(int? ExitCode, bool TimedOut, IReadOnlyList<string> Lines);

    private static async Task<Run> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan limit)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var lines = new List<string>();
        using var process = new Process { StartInfo = info };
        // Raised on other threads, hence the lock here and around each copy of the list.
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } l) lock (lines) lines.Add(l); };
        process.OutputDataReceived += static (_, _) => { };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new Run(null, false, [e.Message]);
        }
        process.BeginErrorReadLine();
        // Standard output is read and discarded, so a full pipe cannot block the child.
        process.BeginOutputReadLine();
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            process.WaitForExit();
        }
        catch (OperationCanceledException)
        {
            // The process may have ended by itself just after the limit passed.
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            lock (lines) return new Run(null, true, lines.ToArray());
        }
        lock (lines) return new Run(process.ExitCode, false, lines.ToArray());
    }
}
