namespace Quorbel.Desktop;

/// <summary>
/// One running app per user: an exclusive lock on a file in the user's config folder, held for the whole
/// run. The system drops it when the process ends however it ends, so a killed run never blocks the next.
/// Another instance would rewrite the same preferences file and sweep the same temporary files.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FILE_NAME = "instance.lock";

    private readonly FileStream stream;

    private InstanceLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    public string Path { get; }

    /// <summary>
    /// The lock, or null when another process holds it. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot hold the file.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Join(folder, FILE_NAME);
        RemoveLink(path);
        try
        {
            // FileShare.None is an exclusive, non-blocking lock of the open file (flock on Unix, a sharing
            // mode on Windows); nothing is written into the file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(path, stream);
        }
        catch (IOException) when (File.Exists(path) && !IsDirectory(path))
        {
            return null;
        }
    }

    private static bool IsDirectory(string path) => Directory.Exists(path);

    /// <summary>
    /// A link in the lock file's place is none of the app's: one pointing nowhere would fail the open like a held
    /// lock and say "already running" when nothing runs, one pointing elsewhere would lock another file. The
    /// link goes (not what it points to), and the lock file is made in its place.
    /// </summary>
    private static void RemoveLink(string path)
    {
        var entry = new FileInfo(path);
        if (entry.LinkTarget is not { } target) return;
        Quorbel.Engine.Log.Warning("{0} was a link to {1}; it is replaced by the lock file.", path, target);
        entry.Delete();
    }

    public void Dispose() => stream.Dispose();
}
