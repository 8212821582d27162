using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// A camera the system will offer, before any device object exists (so it can also just be listed), with
/// the size of the picture it will deliver (0 × 0 when unknown until it starts).
/// </summary>
internal sealed record CameraEntry(string Name, string Description, Func<GameEngine, DesktopCamera> Create, int Width = 0, int Height = 0);

/// <summary>
/// Which cameras exist and in what order: the still image first when one is given, then the webcams in
/// the webcam library's order, then the virtual camera, so that with no webcam the virtual camera comes
/// first. A pick moves one camera to the front, where it is the current one.
/// </summary>
internal static class CameraCatalog
{
    public const int MIN_VIRTUAL_SIDE = 16;
    public const int MAX_VIRTUAL_SIDE = 8192;

    /// <summary>The natural order. Throws <see cref="CameraSetupException"/> for options that cannot be honoured.</summary>
    public static List<CameraEntry> Build(CameraOptions options, ICameraHardware hardware)
    {
        var (vw, vh) = (options.VirtualWidth, options.VirtualHeight);
        if (vw is < MIN_VIRTUAL_SIDE or > MAX_VIRTUAL_SIDE || vh is < MIN_VIRTUAL_SIDE or > MAX_VIRTUAL_SIDE)
            throw new CameraSetupException($"The virtual camera size {vw}x{vh} is out of range: each side must be {MIN_VIRTUAL_SIDE} to {MAX_VIRTUAL_SIDE} pixels.");

        var entries = new List<CameraEntry>();
        if (options.ImagePath is { } path)
        {
            var image = StillImage.Load(path);
            entries.Add(new CameraEntry(StillImageCamera.NameFor(path), $"still image, {image.Width}x{image.Height}",
                engine => new StillImageCamera(engine, image), image.Width, image.Height));
        }

        foreach (var webcam in WithUniqueNames(EnumerateWebcams(hardware), entries.Select(e => e.Name)))
            entries.Add(new CameraEntry(webcam.Name, $"webcam, {webcam.Mode}", engine => new WebcamCamera(engine, webcam), webcam.Width, webcam.Height));

        entries.Add(new CameraEntry(VirtualCamera.DEFAULT_NAME, $"virtual, {vw}x{vh}, focus point",
            engine => new VirtualCamera(engine, vw, vh), vw, vh));
        return entries;
    }

    /// <summary>The order with the picked camera first; the others keep theirs.</summary>
    public static List<CameraEntry> Arrange(List<CameraEntry> entries, string? pick)
    {
        if (pick is null) return entries;
        var index = Resolve(entries, pick);
        var arranged = new List<CameraEntry>(entries.Count) { entries[index] };
        arranged.AddRange(entries.Where((_, i) => i != index));
        return arranged;
    }

    public static int Resolve(IReadOnlyList<CameraEntry> entries, string pick)
    {
        var wanted = pick.Trim();
        if (wanted.Length > 0 && wanted.All(char.IsAsciiDigit))
        {
            if (int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < entries.Count) return index;
            throw Unknown(entries, $"There is no camera number {wanted}: the cameras are numbered 0 to {entries.Count - 1}.");
        }

        for (var i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Name, wanted, StringComparison.OrdinalIgnoreCase)) return i;

        var matches = Enumerable.Range(0, entries.Count)
            .Where(i => wanted.Length > 0 && entries[i].Name.Contains(wanted, StringComparison.OrdinalIgnoreCase))
            .ToList();
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw Unknown(entries, $"No camera is called \"{pick}\"."),
            _ => throw Unknown(entries, $"\"{pick}\" matches more than one camera: {string.Join(", ", matches.Select(i => $"\"{entries[i].Name}\""))}."),
        };
    }

    /// <summary>One line per camera in the natural order, numbered as a pick gives them; the current one marked.</summary>
    public static List<string> Lines(IReadOnlyList<CameraEntry> entries, int current) =>
        entries.Select((e, i) => $"{i}: {e.Name} ({e.Description}){(i == current ? " [current]" : "")}").ToList();

    private static CameraSelectionException Unknown(IReadOnlyList<CameraEntry> entries, string problem)
    {
        var lines = Lines(entries, -1);
        return new CameraSelectionException($"{problem} The cameras are:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", lines)}", lines);
    }

    private static IReadOnlyList<WebcamInfo> EnumerateWebcams(ICameraHardware hardware)
    {
        try
        {
            return hardware.EnumerateWebcams();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The virtual camera still works; the app goes on without webcams.
            Log.Warning("Webcams could not be listed: {0}", e.Message);
            return [];
        }
    }

    /// <summary>
    /// The webcams plugged in now, for a later look: a webcam seen before keeps its name; a new one gets
    /// a name no other camera has.
    /// </summary>
    internal static List<WebcamInfo> Webcams(ICameraHardware hardware, IEnumerable<string> otherNames, IReadOnlyDictionary<string, WebcamCamera> known)
    {
        var listed = EnumerateWebcams(hardware);
        var kept = listed.Where(w => known.ContainsKey(w.Key)).Select(w => w with { Name = known[w.Key].Name }).ToList();
        var taken = otherNames.Concat(known.Values.Select(k => k.Name));
        var fresh = WithUniqueNames(listed.Where(w => !known.ContainsKey(w.Key)), taken).ToList();
        return listed.Select(w => kept.FirstOrDefault(k => k.Key == w.Key) ?? fresh.First(f => f.Key == w.Key)).ToList();
    }

    /// <summary>Two webcams of one model share a name; the second becomes "Name (2)", so each can be picked.</summary>
    private static IEnumerable<WebcamInfo> WithUniqueNames(IEnumerable<WebcamInfo> webcams, IEnumerable<string> taken)
    {
        var used = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase) { VirtualCamera.DEFAULT_NAME };
        foreach (var webcam in webcams)
        {
            var name = webcam.Name;
            for (var n = 2; !used.Add(name); n++) name = $"{webcam.Name} ({n})";
            yield return webcam with { Name = name };
        }
    }
}
