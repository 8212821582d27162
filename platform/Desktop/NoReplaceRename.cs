using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// Renames a file only when the new name is free, decided by the file system in one step. The runtime's
/// <c>File.Move</c> without overwrite checks for the name first and renames after, so two writers racing
/// for one name can replace each other's file; this cannot.
/// </summary>
internal static partial class NoReplaceRename
{
    private const int AT_CURRENT_DIRECTORY = -100;
    private const uint LINUX_RENAME_NO_REPLACE = 1;
    private const uint MAC_RENAME_EXCLUSIVE = 4;
    private const int ERROR_EXISTS = 17;

    /// <summary>False when <paramref name="destination"/> exists; throws <see cref="IOException"/> for other failures.</summary>
    public static bool TryMove(string source, string destination)
    {
        if (OperatingSystem.IsWindows()) return TryMoveWindows(source, destination);
        var status = OperatingSystem.IsMacOS() ? TryRenameExclusiveMac(source, destination) : TryRenameNoReplaceLinux(source, destination);
        if (status == 0) return true;
        if (status == ERROR_EXISTS) return false;
        // The file system cannot rename exclusively (older kernels, some network file systems): a hard link
        // also fails on an existing name, in one step.
        return TryLinkThenUnlink(source, destination);
    }

    private static int TryRenameNoReplaceLinux(string source, string destination)
    {
        try
        {
            return Linux.renameat2(AT_CURRENT_DIRECTORY, source, AT_CURRENT_DIRECTORY, destination, LINUX_RENAME_NO_REPLACE) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
    }

    private static int TryRenameExclusiveMac(string source, string destination)
    {
        try
        {
            return Mac.renamex_np(source, destination, MAC_RENAME_EXCLUSIVE) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static bool TryLinkThenUnlink(string source, string destination)
    {
        int linked, error;
        try
        {
            linked = OperatingSystem.IsMacOS() ? Mac.link(source, destination) : Linux.link(source, destination);
            error = linked == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            throw new IOException($"Could not rename {source} to {destination}: the system offers no rename that keeps an existing file.", e);
        }
        if (error == ERROR_EXISTS) return false;
        if (linked != 0)
            throw new IOException($"Could not rename {source} to {destination}: {Marshal.GetPInvokeErrorMessage(error)}");
        File.Delete(source);
        return true;
    }

    private static bool TryMoveWindows(string source, string destination)
    {
        // Windows refuses an existing destination itself when overwrite is off.
        try
        {
            File.Move(source, destination, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(destination) && File.Exists(source))
        {
            return false;
        }
    }

#pragma warning disable IDE1006, SYSLIB1054 // C names of the system's calls
    private static partial class Linux
    {
        [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int renameat2(int oldDirectory, string oldPath, int newDirectory, string newPath, uint flags);

        [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int link(string oldPath, string newPath);
    }

    private static partial class Mac
    {
        [LibraryImport("/usr/lib/libSystem.dylib", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int renamex_np(string oldPath, string newPath, uint flags);

        [LibraryImport("/usr/lib/libSystem.dylib", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int link(string oldPath, string newPath);
    }
#pragma warning restore IDE1006, SYSLIB1054
}
