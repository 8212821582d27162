using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Whether anyone can see the window: not when it is minimised (GLFW hears of it from the window manager),
/// hidden by the app, or unmapped (what a window manager does to an iconified window, and what a window
/// without one looks like when hidden), which X tells through the window's map state. The map state costs a
/// round trip to the X server, so it is asked at most every <see cref="MAP_STATE_INTERVAL_MS"/> while the
/// window is shown, and at every call while it is not. Main thread only.
/// </summary>
internal sealed unsafe partial class WindowVisibility
{
    private const long MAP_STATE_INTERVAL_MS = 100;
    private const int IS_VIEWABLE = 2;
    /// <summary>Where map_state lies in Xlib's XWindowAttributes on 64-bit systems.</summary>
    private const int MAP_STATE_OFFSET = 92;
    private const int WINDOW_ATTRIBUTES_BYTES = 136;

    private static nint getX11Window;
    private static nint getX11Display;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long askedAt = -MAP_STATE_INTERVAL_MS;
    private bool mapped = true;

    /// <summary>GLFW's X11 accessors in raylib's image, found with the other symbols it is looked up for; any thread, before the window opens.</summary>
    public static void Found(nint x11Window, nint x11Display)
    {
        getX11Window = x11Window;
        getX11Display = x11Display;
    }

    public bool IsShown()
    {
        if (Raylib_cs.Raylib.IsWindowMinimized() || Raylib_cs.Raylib.IsWindowHidden()) return false;
        var now = clock.ElapsedMilliseconds;
        if (mapped && now - askedAt < MAP_STATE_INTERVAL_MS) return true;
        askedAt = now;
        mapped = MapState() is not { } state || state == IS_VIEWABLE;
        return mapped;
    }

    /// <summary>The X map state of the open window, or null where it cannot be asked (not X11, symbols not found).</summary>
    private static int? MapState()
    {
        if (getX11Window == 0 || getX11Display == 0) return null;
        var glfwWindow = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (glfwWindow == 0) return null;
        var display = ((delegate* unmanaged[Cdecl]<nint>)getX11Display)();
        var window = ((delegate* unmanaged[Cdecl]<nint, nuint>)getX11Window)(glfwWindow);
        if (display == 0 || window == 0) return null;
        var attributes = stackalloc byte[WINDOW_ATTRIBUTES_BYTES];
        if (XGetWindowAttributes(display, window, attributes) == 0) return null;
        return *(int*)(attributes + MAP_STATE_OFFSET);
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);
}
