using System.Runtime.InteropServices;

namespace Quorbel.Graphics.Raylib;

/// <summary>Hands memory that glibc keeps after large frees (unloaded textures) back to the system.</summary>
internal static partial class NativeMemoryTrim
{
    private static bool unavailable;

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux() || unavailable) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries have no malloc_trim; their allocators return memory on their own terms
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
