using System.Collections.Concurrent;
using System.Globalization;

namespace Quorbel.Media;

/// <summary>
/// Writes JPEG files under unique names: "Quorbel_yyyyMMdd_HHmmss_fff.jpg", then "_1", "_2", … when taken.
/// The image goes to a hidden ".Quorbel_….partial" file in the same folder first (<see cref="Stage"/>), is
/// flushed to disk, and is then renamed without overwriting (<see cref="Publish"/>), so a photo name only
/// ever holds a whole photo; a failure removes the temporary file. The two steps may run far apart: the
/// flush takes milliseconds, the rename next to nothing. Runs on any thread.
/// </summary>
internal sealed class JpegFileSaver(IJpegEncoder encoder, int quality, IPhotoFileWriter writer)
{
    public const string TemporarySuffix = ".partial";
    private const int MaxSuffix = 100_000;

    /// <summary>A temporary file this old is no write in progress but what a killed run left.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, bool> swept = new(StringComparer.Ordinal);

    public IJpegEncoder Encoder => encoder;

    public static string BaseName(DateTimeOffset localTime) =>
        "Quorbel_" + localTime.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);

    /// <summary>Saves one image; returns the photo's path. Throws when it could not be saved, leaving no file.</summary>
    public string Save(ReadOnlyMemory<byte> rgba, int width, int height, string folder, string baseName) =>
        Publish(Stage(folder, stream => encoder.Encode(rgba, width, height, quality, stream)), folder, baseName);

    /// <summary>Encodes one image into memory, for a later <see cref="Stage"/> or <see cref="SaveEncoded"/>.</summary>
    public byte[] Encode(ReadOnlyMemory<byte> rgba, int width, int height) => encoder.EncodeToArray(rgba, width, height, quality);

    /// <summary>Saves a JPEG made by <see cref="Encode"/>; as <see cref="Save"/> otherwise.</summary>
    public string SaveEncoded(ReadOnlyMemory<byte> jpeg, string folder, string baseName) =>
        Publish(Stage(jpeg, folder), folder, baseName);

    /// <summary>
    /// Writes a JPEG made by <see cref="Encode"/> into a new hidden temporary file in <paramref name="folder"/>
    /// and flushes it to disk; returns the file's path, for <see cref="Publish"/> or <see cref="Discard"/>.
    /// Throws when it could not, leaving no file.
    /// </summary>
    public string Stage(ReadOnlyMemory<byte> jpeg, string folder) => Stage(folder, stream => stream.Write(jpeg.Span));

    private string Stage(string folder, Action<Stream> fill)
    {
        writer.CreateDirectory(folder);
        if (swept.TryAdd(folder, true)) RemoveLeftovers(folder, LeftoverAge, writer);
        var temporary = Path.Join(folder, $".Quorbel_{Guid.NewGuid():N}{TemporarySuffix}");
        var created = false;
        try
        {
            using var stream = writer.CreateNew(temporary);
            created = true;
            fill(stream);
            writer.FlushToDisk(stream);
            return temporary;
        }
        catch when (created)
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Renames a file made by <see cref="Stage"/> in <paramref name="folder"/> to the first free name from
    /// <paramref name="baseName"/> on; returns the photo's path. Throws when it could not (the temporary file
    /// is gone, or every name is taken), removing the temporary file.
    /// </summary>
    public string Publish(string temporary, string folder, string baseName)
    {
        try
        {
            for (var suffix = 0; suffix < MaxSuffix; suffix++)
            {
                var candidate = Path.Join(folder, suffix == 0 ? $"{baseName}.jpg" : $"{baseName}_{suffix}.jpg");
                if (writer.Exists(candidate)) continue;
                if (writer.TryMoveNew(temporary, candidate)) return candidate;
            }
            throw new IOException($"Every name from {baseName}.jpg to {baseName}_{MaxSuffix - 1}.jpg is taken.");
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes a file made by <see cref="Stage"/> that no photo is to come of; quietly, as it is hidden anyway.</summary>
    public void Discard(string temporary) => TryDelete(temporary);

    /// <summary>Removes the temporary files older than <paramref name="age"/> of saves that were cut off by a kill or a crash.</summary>
    internal static void RemoveLeftovers(string folder, TimeSpan age, IPhotoFileWriter? writer = null)
    {
        writer ??= new DiskPhotoFileWriter();
        try
        {
            if (!Directory.Exists(folder)) return;
            var limit = DateTime.UtcNow - age;
            foreach (var file in Directory.EnumerateFiles(folder, ".Quorbel_*" + TemporarySuffix))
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
