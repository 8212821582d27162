using System.Diagnostics;
using System.Text.Json;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Runs one measurement in a fresh process of the bench (one raylib window per process, no state carried
/// over) and reads its result: one line on standard output starting with <see cref="RESULT_PREFIX"/>,
/// followed by JSON. The child's standard error passes through.
/// </summary>
internal static class ChildProcess
{
    public const string RESULT_PREFIX = "bench-result ";

    /// <summary>Writes a child's result line.</summary>
    public static void WriteResult(object result)
    {
        Console.Out.WriteLine(RESULT_PREFIX + JsonSerializer.Serialize(result));
        Console.Out.Flush();
    }

    public static JsonElement Run(BenchEnvironment environment, TimeSpan timeout, params string[] args) =>
        Run(environment, timeout, null, args);

    /// <param name="adjust">Changes the child's start (another launcher, more environment) before it starts.</param>
    public static JsonElement Run(BenchEnvironment environment, TimeSpan timeout, Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var start = environment.StartInfo(Environment.ProcessPath ?? throw new InvalidOperationException("The bench does not know its own executable."), ["child", .. args]);
        adjust?.Invoke(start);
        start.RedirectStandardError = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The bench child did not start.");
        string? result = null;
        var reader = new Thread(() =>
        {
            for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
                if (line.StartsWith(RESULT_PREFIX, StringComparison.Ordinal)) result = line[RESULT_PREFIX.Length..];
        })
        { IsBackground = true };
        reader.Start();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException($"The bench child \"{string.Join(' ', args)}\" took longer than {timeout.TotalMinutes:0} minutes.");
        }
        reader.Join();
        if (process.ExitCode != 0 || result is null)
            throw new InvalidOperationException($"The bench child \"{string.Join(' ', args)}\" failed (exit code {process.ExitCode}); see above.");
        return JsonDocument.Parse(result).RootElement.Clone();
    }
}
