using System.Text.Json;
using System.Text.Json.Serialization;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// A small JSON file (<c>{"key": 1, …}</c>) rewritten atomically on every change: temporary file, flush to
/// disk, rename over the old one. A kill at any moment leaves either the old or the new file. A file that
/// cannot be read is moved aside (never overwritten in place) and the store starts from defaults; a value that
/// is no whole number gives only its own key the default, and the file as it was is moved aside as well.
/// </summary>
public sealed class FilePreferencesStore : IPreferencesStore
{
    /// <summary>A handful of integers; a bigger file is not ours and is treated as damaged.</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public FilePreferencesStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved on load, or null.</summary>
    public string? DamagedCopyPath { get; private set; }

    // A damaged file that could not be moved aside is never written over: what is set stays in memory.
    private bool damagedInPlace;

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    private void Load()
    {
        // Exists is also true for a FIFO or a link to /dev/zero: RegularFile refuses those, and they are moved
        // aside like any other damaged file.
        if (!File.Exists(FilePath)) return;
        List<string> odd;
        try
        {
            odd = ReadValues(RegularFile.ReadAllText(FilePath, MAX_FILE_BYTES));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            DamagedCopyPath = MoveAside();
            damagedInPlace = DamagedCopyPath is null && File.Exists(FilePath);
            Log.Warning("Preferences file {0} is damaged ({1}); using defaults. The damaged file was kept as {2}.",
                FilePath, e.Message, DamagedCopyPath ?? "(could not be moved)");
            return;
        }
        if (odd.Count == 0) return;
        // One odd value costs only its own setting: the sound ones are kept and written back at once, and the
        // file as it was stays beside it, so nothing the user had is lost.
        DamagedCopyPath = MoveAside();
        damagedInPlace = DamagedCopyPath is null && File.Exists(FilePath);
        Log.Warning("Preferences file {0} holds values that are no whole numbers ({1}); those settings use their defaults, the others are kept. The file as it was is kept as {2}.",
            FilePath, string.Join(", ", odd), DamagedCopyPath ?? "(could not be moved)");
        if (!damagedInPlace) Save();
    }

    /// <summary>
    /// Takes every whole number of the file's object into the store; returns the entries that are something
    /// else (text, a fraction, null, a number past the integer range, …). Throws <see cref="JsonException"/>
    /// when the file is no JSON object at all.
    /// </summary>
    private List<string> ReadValues(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The preferences file holds {root.ValueKind.ToString().ToLowerInvariant()} instead of an object.");
        var odd = new List<string>();
        foreach (var entry in root.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var value))
            {
                values[entry.Name] = value;
                continue;
            }
            values.Remove(entry.Name);
            odd.Add($"\"{Shorten(entry.Name)}\": {Shorten(entry.Value.GetRawText())}");
        }
        return odd;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>
    /// Removes the temporary files (<c>preferences.json.tmp-PID</c>) a killed run left beside the file. Only
    /// for the one running instance: then none of them belongs to a write in progress.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".tmp-*"))
                TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not look for temporary preferences files in {0}: {1}", folder, e.Message);
        }
    }

    private string? MoveAside()
    {
        var target = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (var i = 1; File.Exists(target); i++) target = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Save()
    {
        if (damagedInPlace)
        {
            DamagedCopyPath = MoveAside();
            damagedInPlace = DamagedCopyPath is null && File.Exists(FilePath);
            if (damagedInPlace)
            {
                Log.Error("Preferences file {0} is damaged and could not be kept aside; the change is kept for this run only.", FilePath);
                return;
            }
        }
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = $"{FilePath}.tmp-{Environment.ProcessId}";
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, PreferencesJsonContext.Default.DictionaryStringInt32);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the user is told through the log.
            Log.Error("Could not write preferences to {0}: {1}", FilePath, e.Message);
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the temporary preferences file {0}: {1}", path, e.Message);
        }
    }
}

/// <summary>
/// The file's reader and writer generated at build time. The reflection path emits code at run time and
/// lets it be collected again, which kills the process under Wine while the runtime keeps written code
/// unexecutable (W^X).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext;
