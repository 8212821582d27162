using System.Diagnostics;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Start-up in fresh processes, timed from just before the process is started until its line arrives: the
/// app's executable until it has shown its first camera picture ("--report-first-frame"), and a bare raylib
/// window (natively compiled like the app, or the bench's own bare mode) until its first frame has been swapped. Runs alternate, after warm-up runs of each
/// (a cold GL shader cache costs a start a lot more).
/// </summary>
internal static class StartupRuns
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(30);

    /// <param name="barePath">
    /// The natively compiled bare window (bench/BareWindow, published as the app is); null times the bench's
    /// own bare mode instead, which runs on the JIT.
    /// </param>
    public static (List<double> App, List<double> Bare) Measure(BenchEnvironment environment, string appPath, string? barePath, int width, int height, int warmups, int runs)
    {
        var app = new List<double>();
        var bare = new List<double>();
        var appArgs = new[] { "--window", $"{width}x{height}", "--ads", "off", "--camera", Quorbel.Cameras.VirtualCamera.DEFAULT_NAME, "--report-first-frame" };
        var (bareProgram, bareArgs) = barePath is not null
            ? (barePath, new[] { $"{width}", $"{height}" })
            : (Environment.ProcessPath!, new[] { "child", "bare-startup", $"{width}", $"{height}" });
        for (var i = 0; i < warmups + runs; i++)
        {
            var appMs = Once(environment, appPath, appArgs, Lumivex.FirstCameraFrameReport.LINE_PREFIX, killAfter: true);
            var bareMs = Once(environment, bareProgram, bareArgs, BareRaylibLoop.FIRST_FRAME_LINE, killAfter: false);
            if (i < warmups) continue;
            app.Add(appMs);
            bare.Add(bareMs);
        }
        return (app, bare);
    }

    private static double Once(BenchEnvironment environment, string program, string[] args, string linePrefix, bool killAfter)
    {
        var start = environment.StartInfo(program, args);
        var stopwatch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new List<string>();
        var reader = new Thread(() =>
        {
            for (var line = process.StandardError.ReadLine(); line is not null; line = process.StandardError.ReadLine())
            {
                if (line.StartsWith(linePrefix, StringComparison.Ordinal)) seen.TrySetResult(stopwatch.Elapsed.TotalMilliseconds);
                else lock (errors) errors.Add(line);
            }
            seen.TrySetException(new InvalidOperationException($"{Path.GetFileName(program)} ended without \"{linePrefix}\": {string.Join(" | ", errors.TakeLast(5))}"));
        })
        { IsBackground = true };
        reader.Start();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            if (!seen.Task.Wait(timeout)) throw new TimeoutException($"{Path.GetFileName(program)} showed no first frame within {timeout.TotalSeconds:0} s.");
            return seen.Task.Result;
        }
        finally
        {
            if (killAfter && !process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }
}
