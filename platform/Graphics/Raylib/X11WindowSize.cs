using System.Runtime.InteropServices;
using Quorbel.Engine;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The window's size on the X server, read and set on GLFW's own connection (found through raylib's symbol
/// table, as the mouse-button hook finds its setter). Linux with X only; elsewhere, or when the functions
/// cannot be found, it does nothing and the per-frame check of <see cref="WindowLimits.Enforce"/> stands alone.
/// Main thread only (the connection is GLFW's).
/// </summary>
internal static unsafe partial class X11WindowSize
{
    private static nint display;
    private static nuint window;

    /// <summary>Finds GLFW's display connection and window, once the window is open.</summary>
    public static void Find()
    {
        display = 0;
        window = 0;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return;
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(anchor, out var info) == 0 || info.fname == 0) return;
            var symbols = ElfSymbols.FindFunctions(Marshal.PtrToStringUTF8(info.fname)!, ["InitWindow", "glfwGetX11Display", "glfwGetX11Window"]);
            // the anchor proves the symbol table belongs to the image that is loaded
            if (!symbols.TryGetValue("InitWindow", out var init) || info.fbase + (nint)init != anchor) return;
            if (!symbols.TryGetValue("glfwGetX11Display", out var getDisplay) || !symbols.TryGetValue("glfwGetX11Window", out var getWindow)) return;
            var glfwWindow = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (glfwWindow == 0) return;
            display = ((delegate* unmanaged<nint>)(info.fbase + (nint)getDisplay))();
            window = ((delegate* unmanaged<nint, nuint>)(info.fbase + (nint)getWindow))(glfwWindow);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Info("The window's size is checked once a frame only: {0}", e.Message);
        }
    }

    /// <summary>Sizes the window back on the server when a side is past <paramref name="side"/>; synced, so what asks next sees it.</summary>
    public static void CapOnServer(int side)
    {
        if (display == 0 || window == 0) return;
        nuint root;
        int x, y;
        uint width, height, border, depth;
        if (XGetGeometry(display, window, &root, &x, &y, &width, &height, &border, &depth) == 0) return;
        if (width <= side && height <= side) return;
        XResizeWindow(display, window, Math.Min(width, (uint)side), Math.Min(height, (uint)side));
        XSync(display, 0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname;
        public nint fbase;
        public nint sname;
        public nint saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nuint drawable, nuint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(nint display, nuint window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
}
