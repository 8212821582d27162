using System.Runtime.InteropServices;
using Quorbel.Tests.EndToEnd;

namespace Quorbel.Tests.Graphics;

/// <summary>
/// Makes sure window tests have an X display: the one in DISPLAY, or an Xvfb started for this test
/// process (and stopped when it exits). <see cref="Unavailable"/> says why there is none.
/// </summary>
internal static partial class TestDisplay
{
    // large enough for 1080 x 2340 windows
    private const int SCREEN_WIDTH = 1280;
    private const int SCREEN_HEIGHT = 2400;

    private static readonly Lazy<string?> reason = new(Prepare);
    private static XServer? server;
    private static nint keepAlive;

    /// <summary>Null when a display can be used; otherwise the reason to skip.</summary>
    public static string? Unavailable => reason.Value;

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux()) return null; // other desktops always have a display
        var problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? StartServer() : null;
        return problem ?? HoldConnection();
    }

    /// <summary>
    /// An X server resets when its last client disconnects and refuses connections meanwhile; each test
    /// closes its window, so without a connection of our own the next window may find no display.
    /// </summary>
    private static string? HoldConnection()
    {
        try
        {
            keepAlive = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return "No display: libX11 is not installed.";
        }
        return keepAlive == 0 ? $"No display: cannot connect to DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}." : null;
    }

    private static string? StartServer()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return "No display: DISPLAY is unset and Xvfb is not installed (run the tests under xvfb-run).";
        var started = XServer.TryStart(xvfb, SCREEN_WIDTH, SCREEN_HEIGHT, 91, 140);
        if (started is null) return "No display: DISPLAY is unset and no Xvfb server could be started.";
        server = started;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        // native code (GLFW) reads the C environment, which .NET's own copy does not update
        Environment.SetEnvironmentVariable("DISPLAY", started.Display);
        setenv("DISPLAY", started.Display, 1);
        return null;
    }

    /// <summary>Why a tool cannot be used, or null when it is on the PATH (or none is needed).</summary>
    public static string? Missing(string? tool) =>
        tool is null || FindOnPath(tool) is not null ? null : $"{tool} is not installed (the test command installs it).";

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>
/// A test that needs a real window, and optionally a tool (<see cref="Needs"/>, such as xdotool);
/// skipped with the reason when either cannot be had.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public string? Needs { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? TestDisplay.Unavailable ?? TestDisplay.Missing(Needs);
        set => base.Skip = value;
    }
}

/// <summary>A table of cases that need a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? TestDisplay.Unavailable;
        set => base.Skip = value;
    }
}
