using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>
/// The <c>ffmpeg</c> program as a recording's encoder: started by its full path with an argument list (no
/// shell), raw frames on its standard input, its messages in our log. The program rather than the libav
/// libraries through a binding: one command line works with FFmpeg 5.1 to 7 on every system, no native
/// library has to match a binding's ABI or ship with the app, and a crash of the encoder ends a child
/// process, not the app.
/// </summary>
public sealed partial class FfmpegVideoEncoder : IVideoEncoder
{
    private const int MESSAGE_LINES = 8;

    /// <summary>How long ffmpeg, stopped by SIGTERM, has to finish the file before it is killed.</summary>
    private static readonly TimeSpan terminateGrace = TimeSpan.FromSeconds(2);

    private readonly Process process;
    private readonly Queue<string> lastLines = new();
    private readonly TaskCompletionSource<bool> errorsDrained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool diskFull;
    private bool finished;

    private readonly string? report;

    private FfmpegVideoEncoder(Process process, string? report)
    {
        this.process = process;
        this.report = report;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                errorsDrained.TrySetResult(true);
                return;
            }
            if (e.Data.Length > 0) Note(e.Data);
        };
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    private void Note(string line)
    {
        Log.Info("ffmpeg: {0}", line);
        lock (lastLines)
        {
            if (line.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)) diskFull = true;
            lastLines.Enqueue(line);
            while (lastLines.Count > MESSAGE_LINES) lastLines.Dequeue();
        }
    }

    /// <summary>
    /// Starts ffmpeg at <paramref name="program"/> (a full path) with these arguments. With a
    /// <paramref name="report"/> file, ffmpeg's messages go there instead of to its standard error (read into
    /// our log when it ends): an encoder whose app died would otherwise be ended by SIGPIPE at its next
    /// message, before it could finish the file.
    /// </summary>
    public static FfmpegVideoEncoder Start(string program, IReadOnlyList<string> arguments, string? report = null)
    {
        if (!Path.IsPathFullyQualified(program)) throw new IOException($"{program} is not a full path: helper programs are started by their full path, found through PATH.");
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (report is not null)
        {
            // FFREPORT separates its fields with ':' and takes '\' as the escape
            info.Environment["FFREPORT"] = "file=" + report.Replace("\\", "\\\\", StringComparison.Ordinal).Replace(":", "\\:", StringComparison.Ordinal) + ":level=24";
        }
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException($"{program} could not be started: {e.Message}", e);
        }
        if (process is null) throw new IOException($"{program} could not be started.");
        Log.Info("Started {0} {1}", Path.GetFileName(program), string.Join(' ', arguments));
        return new FfmpegVideoEncoder(process, report);
    }

    public Stream Input => process.StandardInput.BaseStream;

    public bool HasExited
    {
        get
        {
            try { return process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    public async Task<VideoEncoderExit> FinishAsync(TimeSpan grace)
    {
        if (finished) return Exit(process.HasExited ? process.ExitCode : null);
        finished = true;
        try { process.StandardInput.Close(); }
        catch (IOException) { }
        // The frames' end ends the file: ffmpeg encodes what it still holds (more when it was behind) and
        // ends. Asked to stop sooner (SIGTERM), it would drop what it had not read yet.
        if (!await WaitAsync(grace).ConfigureAwait(false))
        {
            Log.Warning("ffmpeg did not end within {0} s of the recording's end; stopping it.", grace.TotalSeconds);
            if (!OperatingSystem.IsWindows())
            {
                Terminate();
                if (await WaitAsync(terminateGrace).ConfigureAwait(false)) return await ExitedAsync().ConfigureAwait(false);
            }
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            return Exit(null);
        }
        return await ExitedAsync().ConfigureAwait(false);
    }

    private async Task<VideoEncoderExit> ExitedAsync()
    {
        await Task.WhenAny(errorsDrained.Task, Task.Delay(500)).ConfigureAwait(false);
        ReadReport();
        return Exit(process.ExitCode);
    }

    /// <summary>The report's messages into our log (its header lines left out), then the report is removed.</summary>
    private void ReadReport()
    {
        if (report is null) return;
        try
        {
            if (!File.Exists(report)) return;
            foreach (var line in File.ReadLines(report))
                if (line.Length > 0 && !line.StartsWith("ffmpeg started on", StringComparison.Ordinal)
                    && !line.StartsWith("Report written to", StringComparison.Ordinal) && !line.StartsWith("Command line:", StringComparison.Ordinal)
                    && !line.StartsWith('"') && !line.StartsWith("Log level:", StringComparison.Ordinal))
                    Note(line);
            File.Delete(report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ffmpeg's report {0} could not be read: {1}", report, e.Message);
        }
    }

    private VideoEncoderExit Exit(int? code)
    {
        lock (lastLines)
        {
            // ffmpeg ends with 255 when a signal stopped it: the way this recording was meant to end.
            var good = code is 0 or 255 && !diskFull;
            return new VideoEncoderExit(code, diskFull, good ? "" : string.Join(" / ", lastLines));
        }
    }

    private async Task<bool> WaitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Terminate()
    {
        try
        {
            if (!process.HasExited) _ = Posix.kill(process.Id, Posix.SIGTERM);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

#pragma warning disable IDE1006 // the C name of the system call
    private static partial class Posix
    {
        public const int SIGTERM = 15;

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int kill(int pid, int signal);
    }
#pragma warning restore IDE1006
}

/// <summary>
/// Starts <see cref="FfmpegVideoEncoder"/>s through the program found on PATH. On Linux ffmpeg is started
/// through util-linux's <c>setsid</c> when it is there, in a session and process group of its own: a signal
/// to the app's group (Ctrl+C in its terminal, a supervisor or a session ending it, <c>kill -9 -PGID</c>)
/// does not reach the encoder, which would drop the frames it had not yet written (a second signal, such as
/// the app's own after the terminal's, makes it give up even the file's end). An app that dies closes the
/// encoder's standard input, and the end of the frames ends the file (see <see cref="FfmpegArguments"/>).
/// </summary>
public sealed class FfmpegVideoEncoderFactory(string program, DesktopSystem system, string? setsid = null) : IVideoEncoderFactory
{
    /// <summary>ffmpeg's messages beside the hidden recording, while it runs.</summary>
    public const string REPORT_SUFFIX = ".log";

    public string Program { get; } = program;

    public IVideoEncoder Start(VideoFormat format, AudioInput? audio, string path)
    {
        var (launcher, arguments, detached) = CommandLine(format, audio, path);
        return FfmpegVideoEncoder.Start(launcher, arguments, detached ? path + REPORT_SUFFIX : null);
    }

    /// <summary>
    /// The program started and its arguments. Detached: ffmpeg in a session of its own, which outlives a dead
    /// app, so its messages go to a report file (at its standard error it would meet SIGPIPE once the app died).
    /// </summary>
    public (string Program, IReadOnlyList<string> Arguments, bool Detached) CommandLine(VideoFormat format, AudioInput? audio, string path)
    {
        var detached = system == DesktopSystem.Linux && setsid is not null;
        var arguments = FfmpegArguments.For(format, audio, path, system, DateTimeOffset.UtcNow, quiet: detached);
        return detached ? (setsid!, [Program, .. arguments], true) : (Program, arguments, false);
    }
}
