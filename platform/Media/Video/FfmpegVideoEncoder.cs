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

    /// <summary>How long the sound's capture runs on after the last frame, so the sound covers the whole picture.</summary>
    public static readonly TimeSpan SoundCatchUp = TimeSpan.FromSeconds(0.8);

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
        // The frames' end ends the picture; the sound's capture runs on until ffmpeg is asked to stop, which
        // it does cleanly (the last fragment written) on SIGTERM: once the queued frames are encoded and the
        // sound server has handed over the sound of the last ones.
        if (!OperatingSystem.IsWindows() && !await WaitAsync(SoundCatchUp).ConfigureAwait(false))
            Terminate();
        if (!await WaitAsync(grace).ConfigureAwait(false))
        {
            Log.Warning("ffmpeg did not end within {0} s of the recording's end; stopping it.", grace.TotalSeconds);
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            return Exit(null);
        }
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
/// through util-linux's <c>setpriv --pdeathsig TERM</c> when it is there: an app that dies (a kill, a crash)
/// takes its encoder's end with it, and ffmpeg, on SIGTERM, finishes the file it was writing, instead of
/// recording the microphone on with nobody to stop it. Without it, the end of the frames ends the file.
/// The parent-death signal follows the thread that started the process, so a start is made on the main
/// thread, which lives as long as the app.
/// </summary>
public sealed class FfmpegVideoEncoderFactory(string program, DesktopSystem system, string? setpriv = null) : IVideoEncoderFactory
{
    /// <summary>ffmpeg's messages beside the hidden recording, while it runs.</summary>
    public const string REPORT_SUFFIX = ".log";

    public string Program { get; } = program;

    public IVideoEncoder Start(VideoFormat format, AudioInput? audio, string path)
    {
        var guarded = system == DesktopSystem.Linux && setpriv is not null;
        var arguments = FfmpegArguments.For(format, audio, path, system, endsWithFrames: !guarded, quiet: guarded);
        return guarded
            ? FfmpegVideoEncoder.Start(setpriv!, ["--pdeathsig", "TERM", "--", Program, .. arguments], path + REPORT_SUFFIX)
            : FfmpegVideoEncoder.Start(Program, arguments);
    }
}
