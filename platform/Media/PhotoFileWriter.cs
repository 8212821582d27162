using Microsoft.Win32.SafeHandles;
using Quorbel.Desktop;

namespace Quorbel.Media;

/// <summary>The file operations a photo is written with; tests put in one that fails like a full disk.</summary>
public interface IPhotoFileWriter
{
    void CreateDirectory(string path);
    bool Exists(string path);
    /// <summary>Creates the file, failing when it exists already.</summary>
    Stream CreateNew(string path);
    /// <summary>Pushes what was written to the disk itself, so a crash after the rename cannot leave a truncated photo.</summary>
    void FlushToDisk(Stream stream);
    /// <summary>Renames without replacing anything: false when <paramref name="destination"/> exists.</summary>
    bool TryMoveNew(string source, string destination);
    void Delete(string path);
    /// <summary>
    /// Opens the file just written at <paramref name="path"/> again, a link not followed, to be held until it
    /// is renamed: its identity then cannot pass to another file. Null where not supported.
    /// </summary>
    SafeFileHandle? Hold(string path);
    /// <summary>The regular file the name holds itself, a link not followed; null for a link, nothing, or where not known.</summary>
    FileIdentity? IdentityAt(string path);
    /// <summary>Equal for folders on one file system, where a rename between them moves no data; null where not known.</summary>
    string? FileSystemOf(string folder);
}

public class DiskPhotoFileWriter : IPhotoFileWriter
{
    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public virtual Stream CreateNew(string path)
    {
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1 << 16);
        // A leading dot hides the unfinished file on Unix; Windows needs the attribute.
        if (OperatingSystem.IsWindows()) File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.Hidden);
        return stream;
    }

    public virtual void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public virtual bool TryMoveNew(string source, string destination) => NoReplaceRename.TryMove(source, destination);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual SafeFileHandle? Hold(string path) => RegularFile.OpenWithoutFollowing(path);

    public virtual FileIdentity? IdentityAt(string path) => RegularFile.IdentityAt(path);

    public virtual string? FileSystemOf(string folder) => RegularFile.FileSystemOf(folder);
}
