using System.Collections.Concurrent;
using System.Globalization;

namespace Quorbel.Media;

/// <summary>
/// Writes JPEG files under unique names: "Quorbel_yyyyMMdd_HHmmss_fff.jpg", then "_1", "_2", … when taken.
/// The image goes to a hidden ".….partial" file in the same folder first, is flushed to disk, and is then
/// renamed without overwriting, so a photo name only ever holds a whole photo; a failure removes the
/// temporary file. Runs on any thread.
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
    public string Save(ReadOnlyMemory<byte> rgba, int width, int height, string folder, string baseName)
    {
        writer.CreateDirectory(folder);
        if (swept.TryAdd(folder, true)) RemoveLeftovers(folder, LeftoverAge, writer);
        var temporary = Path.Join(folder, $".{baseName}.{Guid.NewGuid():N}{TemporarySuffix}");
        var created = false;
        try
        {
            using (var stream = writer.CreateNew(temporary))
            {
                created = true;
                encoder.Encode(rgba, width, height, quality, stream);
                writer.FlushToDisk(stream);
            }
            for (var suffix = 0; suffix < MaxSuffix; suffix++)
            {
                var candidate = Path.Join(folder, suffix == 0 ? $"{baseName}.jpg" : $"{baseName}_{suffix}.jpg");
                if (writer.Exists(candidate)) continue;
                if (writer.TryMoveNew(temporary, candidate)) return candidate;
            }
            throw new IOException($"Every name from {baseName}.jpg to {baseName}_{MaxSuffix - 1}.jpg is taken.");
        }
        catch when (created)
        {
            TryDelete(temporary);
            throw;
        }
    }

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
