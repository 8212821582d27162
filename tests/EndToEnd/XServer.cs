using System.Diagnostics;
using Quorbel.Tests.Graphics;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// An Xvfb server of its own for a test that needs a screen of a given size (a 1920 × 1080 monitor, say),
/// apart from the test run's display. The app is pointed at it through DISPLAY; input then goes through the
/// inspection interface, since xdotool talks to the run's display.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process process;

    private XServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value for programs that should use this server, for example ":93".</summary>
    public string Display { get; }

    /// <summary>Starts a server with one screen of the given size; skips the test when Xvfb cannot be had.</summary>
    public static XServer Start(int width, int height)
    {
        var xvfb = TestDisplay.FindOnPath("Xvfb");
        Skip.If(xvfb is null, "Xvfb is not installed (scripts/test.sh installs it).");
        // numbers apart from the run's own server and from those the window tests start
        for (var n = 150 + Random.Shared.Next(200); n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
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
        throw new InvalidOperationException("No Xvfb server could be started for the test.");
    }

    /// <summary>The environment that sends an app to this server.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Display };

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
