using System.Collections.Concurrent;
using System.Globalization;

namespace Quorbel.Media;

/// <summary>
/// Writes JPEG files under unique names: "Quorbel_yyyyMMdd_HHmmss_fff.jpg", then "_1", "_2", … when taken.
/// The image goes to a hidden ".Quorbel_….partial" file first (<see cref="Stage(ReadOnlyMemory{byte}, string)"/>), in the photo's folder or
/// in a staging folder on the same file system, is flushed to disk, and is then renamed without overwriting
/// (<see cref="Publish"/>), so a photo name only ever holds a whole photo; a failure removes the temporary
/// file. The two steps may run far apart: the flush takes milliseconds, the rename next to nothing. Runs on
/// any thread.
/// </summary>
internal sealed class JpegFileSaver(IJpegEncoder encoder, int quality, IPhotoFileWriter writer)
{
    public const string TEMPORARY_SUFFIX = ".partial";
    private const int MAX_SUFFIX = 100_000;

    /// <summary>A temporary file this old is no write in progress but what a killed run left.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, bool> swept = new(StringComparer.Ordinal);

    public IJpegEncoder Encoder => encoder;

    public static string BaseName(DateTimeOffset localTime) =>
        "Quorbel_" + localTime.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);

    /// <summary>Saves one image; returns the photo's path. Throws when it could not be saved, leaving no file.</summary>
    public string Save(ReadOnlyMemory<byte> rgba, int width, int height, string folder, string baseName) =>
        Publish(Stage(folder, stream => encoder.Encode(rgba, width, height, quality, stream)), folder, baseName);

    /// <summary>
    /// Encodes one image into memory, for a later <see cref="Stage(ReadOnlyMemory{byte}, string)"/> or <see cref="SaveEncoded"/>, with the
    /// Exif block right after the start-of-image marker when one is given.
    /// </summary>
    public byte[] Encode(ReadOnlyMemory<byte> rgba, int width, int height, PhotoExif? exif = null)
    {
        var jpeg = encoder.EncodeToArray(rgba, width, height, quality);
        return exif is null ? jpeg : ExifSegment.Insert(jpeg, exif.ToApp1Segment());
    }

    /// <summary>Saves a JPEG made by <see cref="Encode"/>; as <see cref="Save"/> otherwise.</summary>
    public string SaveEncoded(ReadOnlyMemory<byte> jpeg, string folder, string baseName) =>
        Publish(Stage(jpeg, folder), folder, baseName);

    /// <summary>
    /// Writes a JPEG made by <see cref="Encode"/> into a new hidden temporary file in <paramref name="folder"/>
    /// and flushes it to disk; returns the file, for <see cref="Publish"/> or <see cref="Discard"/>.
    /// Throws when it could not, leaving no file.
    /// </summary>
    public StagedFile Stage(ReadOnlyMemory<byte> jpeg, string folder) => Stage(folder, stream => stream.Write(jpeg.Span));

    /// <summary>
    /// The first time in this run a folder is written to, its temporary files of saves long cut off go
    /// (<see cref="LeftoverAge"/>); a younger one may be another program's save in progress.
    /// </summary>
    public void SweepOnce(string folder)
    {
        if (swept.TryAdd(folder, true)) RemoveLeftovers(folder, LeftoverAge, writer);
    }

    private StagedFile Stage(string folder, Action<Stream> fill)
    {
        writer.CreateDirectory(folder);
        SweepOnce(folder);
        var temporary = Path.Join(folder, $".Quorbel_{Guid.NewGuid():N}{TEMPORARY_SUFFIX}");
        var created = false;
        try
        {
            using var stream = writer.CreateNew(temporary);
            created = true;
            fill(stream);
            writer.FlushToDisk(stream);
            // held from while it is still open for writing, when no one else can know its random name yet
            return new StagedFile(temporary, writer.Hold(temporary));
        }
        catch when (created)
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Renames a file made by <see cref="Stage(ReadOnlyMemory{byte}, string)"/> into <paramref name="folder"/>, to the first free name from
    /// <paramref name="baseName"/> on; returns the photo's path. Throws when it could not (the temporary file
    /// is gone or is no longer the file written, or every name is taken), removing the temporary file. The
    /// hidden name may have been given to something else since it was written (a link to a file elsewhere,
    /// say): only the very file written is renamed into the album.
    /// </summary>
    public string Publish(StagedFile staged, string folder, string baseName)
    {
        var temporary = staged.Path;
        try
        {
            if (staged.Identity is { } written && writer.IdentityAt(temporary) != written)
                throw new StagedFileReplacedException(temporary);
            staged.Release();
            for (var suffix = 0; suffix < MAX_SUFFIX; suffix++)
            {
                var candidate = Path.Join(folder, suffix == 0 ? $"{baseName}.jpg" : $"{baseName}_{suffix}.jpg");
                if (writer.Exists(candidate)) continue;
                if (writer.TryMoveNew(temporary, candidate)) return candidate;
            }
            throw new IOException($"Every name from {baseName}.jpg to {baseName}_{MAX_SUFFIX - 1}.jpg is taken.");
        }
        catch
        {
            staged.Release();
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes a file made by <see cref="Stage(ReadOnlyMemory{byte}, string)"/> that no photo is to come of; quietly, as it is hidden anyway.</summary>
    public void Discard(StagedFile staged)
    {
        staged.Release();
        TryDelete(staged.Path);
    }

    /// <summary>Removes the temporary files older than <paramref name="age"/> of saves that were cut off by a kill or a crash.</summary>
    internal static void RemoveLeftovers(string folder, TimeSpan age, IPhotoFileWriter? writer = null)
    {
        writer ??= new DiskPhotoFileWriter();
        try
        {
            if (!Directory.Exists(folder)) return;
            var limit = DateTime.UtcNow - age;
            foreach (var file in Directory.EnumerateFiles(folder, ".Quorbel_*" + TEMPORARY_SUFFIX))
                if (age <= TimeSpan.Zero || File.GetLastWriteTimeUtc(file) < limit) TryDelete(writer, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void TryDelete(string path) => TryDelete(writer, path);

    private static void TryDelete(IPhotoFileWriter writer, string path)
    {
        try { writer.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A photo's hidden file before its rename, held open so that its device and inode tell it from anything put
/// under its name since (nothing is held where the system does not say).
/// </summary>
internal sealed class StagedFile
{
    private Microsoft.Win32.SafeHandles.SafeFileHandle? held;

    public StagedFile(string path, Microsoft.Win32.SafeHandles.SafeFileHandle? held)
    {
        Path = path;
        this.held = held;
        Identity = held is null ? null : Quorbel.Desktop.RegularFile.IdentityOf(held);
    }

    public string Path { get; }
    public Quorbel.Desktop.FileIdentity? Identity { get; }

    /// <summary>Closes the held file once it is renamed or given up.</summary>
    public void Release() => Interlocked.Exchange(ref held, null)?.Dispose();
}

/// <summary>The hidden file of a photo no longer is the file that was written.</summary>
internal sealed class StagedFileReplacedException(string path) : IOException($"{path} is no longer the file that was written");
