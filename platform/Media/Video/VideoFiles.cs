using System.Globalization;
using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>
/// Where videos go and how they are named: a recording is written under a hidden name in the videos folder
/// (".Quorbel_yyyyMMdd_HHmmss_fff.mp4.recording", the time it started) and renamed, without replacing
/// anything, to "Quorbel_yyyyMMdd_HHmmss_fff.mp4" when it ends. A hidden recording found at start was cut
/// short by a crash or a kill; the file is fragmented, so it plays as far as its last whole fragment, to
/// which it is cut, and it is kept under its proper name; one without a whole fragment is removed.
/// </summary>
public sealed class VideoFiles
{
    public const string PREFIX = "Quorbel_";
    public const string EXTENSION = ".mp4";
    public const string RECORDING_SUFFIX = ".recording";
    private const string TIME_FORMAT = "yyyyMMdd_HHmmss_fff";

    /// <summary>Below this free space a recording does not start.</summary>
    public const long MIN_FREE_BYTES_TO_START = 200L * 1024 * 1024;

    /// <summary>Below this free space a running recording stops, so the file ends cleanly before the disk is full.</summary>
    public const long MIN_FREE_BYTES_WHILE_RECORDING = 32L * 1024 * 1024;

    public VideoFiles(string folder) => Folder = folder;

    /// <summary>The app's videos folder.</summary>
    public string Folder { get; }

    /// <summary>The hidden file a recording started at <paramref name="started"/> is written to.</summary>
    public string RecordingPath(DateTime started) => Path.Combine(Folder, "." + FinalName(started) + RECORDING_SUFFIX);

    public static string FinalName(DateTime started) => PREFIX + started.ToString(TIME_FORMAT, CultureInfo.InvariantCulture) + EXTENSION;

    /// <summary>Free bytes on the folder's disk (the folder's nearest existing parent); null when it cannot be told.</summary>
    public long? FreeBytes()
    {
        try
        {
            var probe = Folder;
            while (!Directory.Exists(probe))
            {
                var parent = Path.GetDirectoryName(probe);
                if (parent is null || parent == probe) return null;
                probe = parent;
            }
            return new DriveInfo(probe).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Puts a finished recording under its proper name (the hidden name without its dot and suffix); when
    /// that is taken, the next free millisecond. Returns the new path; throws <see cref="IOException"/>.
    /// </summary>
    public string Keep(string recording)
    {
        var name = Path.GetFileName(recording);
        if (!IsRecordingName(name)) throw new ArgumentException($"{recording} is not a hidden recording.", nameof(recording));
        var final = name[1..^RECORDING_SUFFIX.Length];
        var stem = final[..^EXTENSION.Length];
        DateTime.TryParseExact(stem[PREFIX.Length..], TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time);
        for (var attempt = 0; attempt < 1000; attempt++)
        {
            var candidateName = attempt == 0 ? final
                : time != default ? FinalName(time.AddMilliseconds(attempt))
                : $"{stem}_{attempt}{EXTENSION}";
            var candidate = Path.Combine(Folder, candidateName);
            if (NoReplaceRename.TryMove(recording, candidate)) return candidate;
        }
        throw new IOException($"No free name was found for {recording}.");
    }

    public static bool IsRecordingName(string name) =>
        name.StartsWith("." + PREFIX, StringComparison.Ordinal) && name.EndsWith(EXTENSION + RECORDING_SUFFIX, StringComparison.Ordinal)
        && name.Length > 1 + PREFIX.Length + EXTENSION.Length + RECORDING_SUFFIX.Length;

    /// <summary>
    /// Keeps the recordings a crash or a kill left (see the class); one without a whole fragment holds
    /// nothing to play and is removed. Only for the one running instance: then no hidden recording belongs to a recording in
    /// progress. Returns the kept videos.
    /// </summary>
    public IReadOnlyList<string> RecoverLeftovers()
    {
        var kept = new List<string>();
        string[] found;
        try
        {
            if (!Directory.Exists(Folder)) return kept;
            found = Directory.GetFiles(Folder, "." + PREFIX + "*" + RECORDING_SUFFIX);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The videos folder {0} cannot be read: {1}", Folder, e.Message);
            return kept;
        }
        try
        {
            // the encoder's messages of a killed run
            foreach (var log in Directory.GetFiles(Folder, "." + PREFIX + "*" + RECORDING_SUFFIX + ".log")) File.Delete(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("An encoder's message file in {0} could not be removed: {1}", Folder, e.Message);
        }
        foreach (var file in found.Order(StringComparer.Ordinal))
        {
            if (!IsRecordingName(Path.GetFileName(file))) continue;
            try
            {
                if (!FragmentedMp4.TrimToPlayable(file))
                {
                    File.Delete(file);
                    Log.Info("Removed a recording left by an earlier run that holds nothing that plays: {0}", file);
                    continue;
                }
                var path = Keep(file);
                kept.Add(path);
                Log.Warning("A recording cut short by an earlier run was kept as {0}", path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("A recording left by an earlier run ({0}) could not be kept: {1}", file, e.Message);
            }
        }
        return kept;
    }

    /// <summary>The newest video in the folder (names carry the time), or null.</summary>
    public string? Newest()
    {
        try
        {
            if (!Directory.Exists(Folder)) return null;
            return Directory.EnumerateFiles(Folder, PREFIX + "*" + EXTENSION)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
