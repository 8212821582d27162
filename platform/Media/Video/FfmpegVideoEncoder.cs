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

    private FfmpegVideoEncoder(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                errorsDrained.TrySetResult(true);
                return;
            }
            if (e.Data.Length == 0) return;
            Log.Info("ffmpeg: {0}", e.Data);
            lock (lastLines)
            {
                if (e.Data.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)) diskFull = true;
                lastLines.Enqueue(e.Data);
                while (lastLines.Count > MESSAGE_LINES) lastLines.Dequeue();
            }
        };
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>Starts ffmpeg at <paramref name="program"/> (a full path) with these arguments.</summary>
    public static FfmpegVideoEncoder Start(string program, IReadOnlyList<string> arguments)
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
        return new FfmpegVideoEncoder(process);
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
        // The frames' end ends the picture; the sound's capture runs on until ffmpeg is asked to stop,
        // which it does cleanly (the last fragment written) on SIGTERM. A moment first for the queued frames.
        if (!OperatingSystem.IsWindows() && !await WaitAsync(TimeSpan.FromMilliseconds(600)))
            Terminate();
        if (!await WaitAsync(grace))
        {
            Log.Warning("ffmpeg did not end within {0} s of the recording's end; stopping it.", grace.TotalSeconds);
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await WaitAsync(TimeSpan.FromSeconds(2));
            return Exit(null);
        }
        await Task.WhenAny(errorsDrained.Task, Task.Delay(500));
        return Exit(process.ExitCode);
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

/// <summary>Starts <see cref="FfmpegVideoEncoder"/>s through the program found on PATH.</summary>
public sealed class FfmpegVideoEncoderFactory(string program, DesktopSystem system) : IVideoEncoderFactory
{
    public string Program { get; } = program;

    public IVideoEncoder Start(VideoFormat format, AudioInput? audio, string path) =>
        FfmpegVideoEncoder.Start(Program, FfmpegArguments.For(format, audio, path, system));
}
