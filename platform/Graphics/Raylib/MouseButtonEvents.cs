using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Every mouse button press and release as it arrives, in order. Raylib keeps only the button state of
/// each poll, so a click whose press and release land in one poll (a touchpad tap, a synthetic click)
/// would be lost; GLFW's button callback sees both. Raylib links GLFW in without exporting it, so the
/// callback setter is found in the library's symbol table, and raylib's own handler is chained after
/// ours so its state keeps working. Where that symbol cannot be found, <see cref="Installed"/> stays
/// false and the caller falls back to comparing button states between polls.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public readonly record struct ButtonEvent(int Button, bool Pressed, Vector2 Position);

    private static readonly List<ButtonEvent> queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Finds GLFW's callback setter in raylib's image: the address, or why not. Reads a few megabytes of
    /// symbol table, so it runs on a worker while the window opens; any thread.
    /// </summary>
    public static (nint Setter, string? Problem) FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return (0, "GLFW's callback is reached only through an ELF symbol table");
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library))
                return (0, "the raylib library could not be located");
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(anchor, out var info) == 0 || info.fname == 0) return (0, "dladdr found no file for raylib");
            var path = Marshal.PtrToStringUTF8(info.fname)!;
            var symbols = ElfSymbols.FindFunctions(path, ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetX11Window", "glfwGetX11Display"]);
            if (!symbols.TryGetValue("InitWindow", out var initWindow) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter))
                return (0, $"{path} keeps no symbol for glfwSetMouseButtonCallback");
            // the anchor proves the symbol table belongs to the image that is loaded
            if (info.fbase + (nint)initWindow != anchor) return (0, $"{path} does not match the loaded raylib image");
            // read from the same table, for the window's map state
            if (symbols.TryGetValue("glfwGetX11Window", out var x11Window) && symbols.TryGetValue("glfwGetX11Display", out var x11Display))
                WindowVisibility.Found(info.fbase + (nint)x11Window, info.fbase + (nint)x11Display);
            return (info.fbase + (nint)setter, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return (0, e.Message);
        }
    }

    /// <summary>Hooks the callback of the open window (main thread); returns why not when it cannot.</summary>
    public static string? Install((nint Setter, string? Problem) found)
    {
        Installed = false;
        chained = null;
        queue.Clear();
        if (found.Problem is not null) return found.Problem;
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) return "no window is open";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found.Setter;
        chained = set(window, &OnButton);
        Installed = true;
        return null;
    }

    public static void Uninstall()
    {
        Installed = false;
        chained = null;
        queue.Clear();
    }

    /// <summary>Moves the events that arrived since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib's cursor callback has already run for every motion before this press, so its position is the press's
        if (action is 0 or 1) queue.Add(new ButtonEvent(button, action == 1, Raylib_cs.Raylib.GetMousePosition()));
        if (chained != null) chained(window, button, action, mods);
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
}
