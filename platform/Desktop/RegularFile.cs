using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quorbel.Desktop;

/// <summary>A file that is no regular file (a FIFO, a device such as /dev/zero, a folder) where one was expected.</summary>
public sealed class NotARegularFileException(string path) : IOException($"{path} is not a regular file");

/// <summary>A file larger than its reader accepts.</summary>
public sealed class FileTooLargeException(string path, long limit) : IOException($"{path} is larger than {limit / 1024} KB");

/// <summary>Which file on which device: the same pair for one file under any of its names.</summary>
public readonly record struct FileIdentity(long Device, long Inode);

/// <summary>
/// Reads the files the app is given (preferences, user-dirs.dirs, the camera image, fonts) only when they
/// are regular files and only up to a size cap. On Unix the file is opened without blocking and its type is
/// asked from the open file: a FIFO would otherwise block the open for good, and /dev/zero would be read
/// until memory runs out. Missing files raise <see cref="FileNotFoundException"/>, the rest <see cref="IOException"/>.
/// </summary>
public static partial class RegularFile
{
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new FileTooLargeException(path, maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte order mark is skipped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Opens a regular file for reading; anything else is refused before a byte is read.</summary>
    public static FileStream OpenRead(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return OpenUnix(path);
        var attributes = File.GetAttributes(path); // FileNotFoundException when missing
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) throw new NotARegularFileException(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static FileStream OpenUnix(string path)
    {
        var flags = OperatingSystem.IsMacOS() ? MAC_READ_ONLY_NON_BLOCKING_CLOSE_ON_EXEC : LINUX_READ_ONLY_NON_BLOCKING_CLOSE_ON_EXEC;
        var fd = Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT || errno == ENOTDIR) throw new FileNotFoundException($"{path} does not exist", path);
            if (errno == EACCES || errno == EPERM) throw new UnauthorizedAccessException($"{path} may not be read");
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var status = new byte[256];
            if (FStat(fd, status) != 0) throw new IOException($"{path} cannot be examined");
            var mode = BitConverter.ToInt32(status, 4);
            if ((mode & FILE_TYPE_MASK) != REGULAR_FILE_TYPE) throw new NotARegularFileException(path);
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The file a name holds itself, without following a link (a link is no regular file, so null, as is a
    /// missing name); null on Windows, where it is not asked.
    /// </summary>
    public static FileIdentity? IdentityAt(string path)
    {
        using var handle = OpenWithoutFollowing(path);
        return handle is null ? null : IdentityOf(handle);
    }

    /// <summary>
    /// The name's own file, open for reading, a link not followed; null for a link, a missing name, and on
    /// Windows. While it is open, its inode cannot be given to another file.
    /// </summary>
    public static SafeFileHandle? OpenWithoutFollowing(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        var noFollow = OperatingSystem.IsMacOS() ? MAC_NO_FOLLOW
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? LINUX_ARM_NO_FOLLOW : LINUX_NO_FOLLOW;
        var fd = Open(path, (OperatingSystem.IsMacOS() ? MAC_READ_ONLY_NON_BLOCKING_CLOSE_ON_EXEC : LINUX_READ_ONLY_NON_BLOCKING_CLOSE_ON_EXEC) | noFollow);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The open file's device and inode, or null when it is no regular file or on Windows.</summary>
    public static FileIdentity? IdentityOf(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        var status = new byte[256];
        if (FStat(handle.DangerousGetHandle(), status) != 0) return null;
        if ((BitConverter.ToInt32(status, 4) & FILE_TYPE_MASK) != REGULAR_FILE_TYPE) return null;
        return new FileIdentity(BitConverter.ToInt64(status, DEVICE_OFFSET), BitConverter.ToInt64(status, INODE_OFFSET));
    }

    /// <summary>
    /// A key equal for two folders on the same file system (a rename between them then moves no data):
    /// the device number on Unix, the volume's root on Windows; null when the folder cannot be looked at.
    /// </summary>
    public static string? FileSystemOf(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var root = System.IO.Path.GetPathRoot(System.IO.Path.GetFullPath(folder));
                return string.IsNullOrEmpty(root) || !Directory.Exists(folder) ? null : root.ToUpperInvariant();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
        var status = new byte[256];
        if (Stat(folder, status) != 0) return null;
        return BitConverter.ToInt64(status, DEVICE_OFFSET).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC. O_NONBLOCK keeps a FIFO's open from waiting for a writer; it
    // changes nothing for a regular file.
    private const int LINUX_READ_ONLY_NON_BLOCKING_CLOSE_ON_EXEC = 0x800 | 0x80000;
    private const int MAC_READ_ONLY_NON_BLOCKING_CLOSE_ON_EXEC = 0x4 | 0x1000000;
    // O_NOFOLLOW: the open fails on a link instead of opening what it points to.
    private const int LINUX_NO_FOLLOW = 0x20000, LINUX_ARM_NO_FOLLOW = 0x8000, MAC_NO_FOLLOW = 0x100;
    private const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1;

    // The runtime's own portable file status (System.Native's FileStatus): Flags, then Mode, whose type bits
    // it reports in the same form on every Unix.
    private const int FILE_TYPE_MASK = 0xF000;
    private const int REGULAR_FILE_TYPE = 0x8000;
    // after Flags, Mode, Uid, Gid (4 bytes each) and Size, six times, birth time and its nanoseconds (8 each)
    private const int DEVICE_OFFSET = 88, INODE_OFFSET = 104;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(nint fd, [Out] byte[] status);
}
