using System.Runtime.InteropServices;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Checks the X display before raylib opens its window. Raylib 5.5 goes on setting up GL after its
/// platform layer failed to start, which can crash the process instead of reporting; so an unreachable
/// display is reported here, with a clear message. An X server also refuses connections for a moment
/// while it resets after its last client left (Xvfb after a previous window closed): the connection is
/// retried briefly, and held until raylib's own is open so the server cannot reset in between.
/// </summary>
internal static partial class X11Display
{
    /// <summary>A connection to hand to <see cref="Release"/> once the window is open; 0 off Linux.</summary>
    public static nint Hold()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException("No display: DISPLAY is not set (start the app in an X or XWayland session, or under xvfb-run).");
        try
        {
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var connection = XOpenDisplay(0);
                if (connection != 0) return connection;
                Thread.Sleep(50);
            }
        }
        catch (DllNotFoundException)
        {
            return 0; // without libX11 raylib cannot open a window either; let it report
        }
        throw new InvalidOperationException($"No display: cannot connect to the X server at DISPLAY={display}.");
    }

    public static void Release(nint connection)
    {
        if (connection != 0) XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
