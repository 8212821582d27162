using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// An Xvfb server of its own: each app an end-to-end test starts gets one (so tests can run side by side
/// without taking each other's pointer and keyboard), and a test that needs a screen of a given size (a
/// 1920 × 1080 monitor, say) starts one itself. The app and the X clients the test runs (xdotool) are
/// pointed at it through DISPLAY.
/// </summary>
internal sealed partial class XServer : IDisposable
{
    private readonly Process process;

    private XServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value for programs that should use this server, for example ":93".</summary>
    public string Display { get; }

    /// <summary>
    /// Starts a server with one screen of the given size on a display number the server picks itself
    /// (-displayfd): Xvfb takes the first number whose socket it can bind, which is safe when many tests
    /// start servers at once, from this process or others. Skips the test when Xvfb cannot be had.
    /// </summary>
    public static XServer Start(int width, int height)
    {
        var xvfb = FindXvfb();
        Skip.If(xvfb is null, "Xvfb is not installed (scripts/test.sh installs it).");
        for (var attempt = 0; attempt < 3; attempt++)
            if (TryStartAnyDisplay(xvfb!, width, height) is { } server) return server;
        throw new InvalidOperationException("No Xvfb server could be started for the test.");
    }

    private static XServer? TryStartAnyDisplay(string xvfb, int width, int height)
    {
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        var server = Process.Start(start);
        if (server is null) return null;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // the number is written once the server accepts connections; generous, as a loaded machine starts it slowly
        var number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(30_000) && int.TryParse(number.Result, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && !server.HasExited)
            return new XServer(server, $":{n}"); // nothing more comes on its standard output: its messages go to standard error
        if (!server.HasExited) server.Kill();
        server.Dispose();
        return null;
    }

    internal static string? FindXvfb() =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>
    /// A server on the first display from <paramref name="first"/> (below <paramref name="end"/>) that is free
    /// or left behind by a dead server; null when none would start.
    /// </summary>
    internal static XServer? TryStart(string xvfb, int width, int height, int first, int end)
    {
        for (var n = first; n < end; n++)
        {
            if (!Claimable(n)) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            var server = Process.Start(start);
            if (server is null) continue;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var waited = Stopwatch.StartNew();
            while (waited.ElapsedMilliseconds < 5000 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new XServer(server, $":{n}");
            if (!server.HasExited) server.Kill();
        }
        return null;
    }

    /// <summary>
    /// True when display <paramref name="n"/> is free, or was left behind by a server that no longer runs
    /// (its lock file names a process that is gone); such leftovers are removed so the new server can start
    /// and its socket can signal that it is ready.
    /// </summary>
    private static bool Claimable(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            string text;
            try
            {
                text = File.ReadAllText(lockFile).Trim();
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid) || pid <= 0 || IsRunning(pid)) return false;
        }
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // signal 0 asks whether the process exists without touching it; EPERM means it exists under another user
    private static bool IsRunning(int pid) => Kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == EPERM;

    private const int EPERM = 1;
    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>The environment that sends an app to this server.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Display };

    public void Dispose()
    {
        try
        {
            // asked to end rather than killed, the server removes its lock file and socket itself
            if (!process.HasExited && Kill(process.Id, SIGTERM) == 0 && process.WaitForExit(5000)) return;
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            process.Dispose();
        }
    }
}
