using System.Runtime.InteropServices;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The system's GL library, for the few GL functions called directly rather than through raylib: its names
/// on each system, and the lookup of a function it exports.
/// </summary>
internal static class GlLibrary
{
    public static string[] Names() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    /// <summary>Loads the first of <see cref="Names"/> that exists; false when none does.</summary>
    public static bool TryLoad(out nint library)
    {
        foreach (var name in Names())
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = 0;
        return false;
    }

    /// <summary>The address of <paramref name="function"/> in the first of <see cref="Names"/> that exports it.</summary>
    public static bool TryExport(string function, out nint address)
    {
        foreach (var name in Names())
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out address) && address != 0) return true;
        address = 0;
        return false;
    }
}
