/*
 * Builds the emulated V4L2 library and a small probe program with the system's C compiler, then
 * runs the probe with the library preloaded. The probe gets the name of a video node that does not
 * exist and reports by exit code and output. Without Linux or a compiler the test is skipped, and
 * the binaries live in a temporary folder deleted at the end.
 */
using System.Diagnostics;

namespace Quorbel.Tests.Cameras;

/// <summary>
/// The emulated V4L2 library the webcam tests run the app against, on its own: a fault in it would show
/// as a flaky webcam test or a crash the app is blamed for.
/// </summary>
public class EmulatedV4l2Tests
{
    private static string Emulation
    {
        // Climbs from the test binaries to the folder holding the solution file, so it works at
        // whatever depth the build puts them. Past the root dir becomes null and the getter
        // throws.
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.sln"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("Quorbel.sln not found above the test binaries."),
                "tests", "platform", "Cameras", "Emulation");
        }
    }

    private static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child starts with this process's variables, and these are added or replaced for it
        // alone. That way LD_PRELOAD reaches the probe but neither the compiler nor the test
        // process.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        // Read in the background while stdout is read to its end. Reading one after the other
        // could deadlock once the child fills the other pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Tries cc in all PATH folders before gcc, skips relative entries, and gives null when neither
    /// is found.
    /// </summary>
    private static string? Compiler() =>
        new[] { "cc", "gcc" }.FirstOrDefault(c => (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => Path.IsPathRooted(dir) && File.Exists(Path.Combine(dir, c))));

    [SkippableFact]
    public void ANodeThatVanishedBeforeItsOpenOrAccessFailsWithEnoentAndFreesNothingItNeverRead()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The emulated V4L2 library is a Linux shared object.");
        var compiler = Compiler();
        Skip.If(compiler is null, "No C compiler (cc or gcc) to build the emulated webcam with (Debian: gcc).");
        var folder = Directory.CreateTempSubdirectory("quorbel-v4l2-probe-").FullName;
        try
        {
            var library = Path.Combine(folder, "libemulated_v4l2.so");
            var probe = Path.Combine(folder, "vanished_node_probe");
            var built = Run(compiler!, ["-shared", "-fPIC", "-O2", "-Wall", "-o", library, Path.Combine(Emulation, "emulated_v4l2.c"), "-ldl", "-lpthread"]);
            Assert.True(built.ExitCode == 0, built.Output);
            built = Run(compiler!, ["-O0", "-Wall", "-o", probe, Path.Combine(Emulation, "vanished_node_probe.c")]);
            Assert.True(built.ExitCode == 0, built.Output);

            // A name under /dev/video that no device has: the library takes it for one of its nodes, gone.
            var result = Run(probe, [$"/dev/video-unplugged-{Environment.ProcessId}"], new Dictionary<string, string> { ["LD_PRELOAD"] = library });
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
            // Output is stdout followed by stderr, so a message on stderr fails this even when the
            // probe printed ok.
            Assert.Equal("ok", result.Output.Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
