using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// The runtime opens its own files and pipes close-on-exec, but native libraries do not always (a sound
/// server's shared-memory file, a descriptor the app's own parent left open), and a helper started then
/// inherits every one of them: it holds them open for as long as it runs, and can read or write them.
/// Marking every descriptor past the standard three close-on-exec, right before a helper starts, leaves
/// the helper only its standard input, output and error; the app itself never runs another program in
/// its place, so the mark changes nothing for it.
/// </summary>
internal static partial class InheritedDescriptors
{
    private const uint CLOSE_RANGE_CLOEXEC = 4;
    private const int F_SET_FD = 2;
    private const int FD_CLOEXEC = 1;

    public static void MarkCloseOnExec()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (close_range(3, uint.MaxValue, CLOSE_RANGE_CLOEXEC) == 0) return;
        }
        catch (EntryPointNotFoundException)
        {
            // glibc before 2.34
        }
        // older kernels: one by one, from the list of open descriptors
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
                if (int.TryParse(Path.GetFileName(entry), out var fd) && fd > 2) fcntl(fd, F_SET_FD, FD_CLOEXEC);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close_range(uint first, uint last, uint flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);
}
