/*
 * Runs external programs for the end-to-end tests and returns their exit code and output. A
 * non-zero exit code does not throw until the caller asks for it through EnsureSuccess.
 */
using System.Diagnostics;

namespace Quorbel.Tests.EndToEnd;

public sealed record ToolResult(int ExitCode, string Stdout, string Stderr, string Command)
{
    /// <summary>
    /// Returns the same result, so a call can be chained straight onto Run.
    /// </summary>
    public ToolResult EnsureSuccess() =>
        ExitCode == 0 ? this : throw new InvalidOperationException($"{Command} exited with {ExitCode}: {Stderr}");
}

public static partial class Tools
{
    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds the solution file; dir
            // ends up null past the file system root.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Quorbel.sln not found above the test binaries.");
        }
    }

    public static ToolResult Run(string program, params string[] args) => RunOn(null, program, args);

    /// <summary>Runs an X client (xdotool, xprop) on the given display; null leaves DISPLAY as the test run has it.</summary>
    public static ToolResult RunOn(string? display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; waiting first could hang once a full pipe
        // blocks it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return new ToolResult(p.ExitCode, stdout.Result, stderr.Result, $"{program} {string.Join(' ', args)}");
    }

    public static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>
    /// The effective user id also catches a root account with another name.
    /// </summary>
    public static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial uint geteuid();
}
