using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using FlashCap;
using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>What the machine has: webcams (in the webcam library's order) and the camera device nodes.</summary>
internal interface ICameraHardware
{
    IReadOnlyList<WebcamInfo> EnumerateWebcams();

    /// <summary>The camera device nodes of the system (/dev/video* on Linux), whether or not they can be opened.</summary>
    IReadOnlyList<string> DeviceNodes();

    /// <summary>True when this process may open the node for reading and writing, as the webcam library does.</summary>
    bool CanOpen(string node);
}

internal sealed partial class SystemCameraHardware : ICameraHardware
{
    private readonly DesktopSystem system;

    public SystemCameraHardware(DesktopSystem system)
    {
        this.system = system;
        WebcamNativeLibrary.InstallFromEnvironment();
    }

    public IReadOnlyList<WebcamInfo> EnumerateWebcams()
    {
        // FlashCap reaches V4L2 on Linux, DirectShow and VFW on Windows and AVFoundation on macOS.
        if (system is not (DesktopSystem.Linux or DesktopSystem.Windows or DesktopSystem.MacOS)) return [];
        var descriptors = new CaptureDevices().EnumerateDescriptors().ToList();
        // Windows lists each camera through DirectShow and again through the old Video for Windows.
        if (descriptors.Any(d => d.DeviceType == DeviceTypes.DirectShow))
            descriptors = descriptors.Where(d => d.DeviceType == DeviceTypes.DirectShow).ToList();
        // V4L2 devices come in the directory's order; /dev/video0 first is what users expect.
        descriptors = descriptors.OrderBy(d => d.DeviceType == DeviceTypes.V4L2 ? NodeNumber(d.Identity as string) : 0).ToList();

        var webcams = new List<WebcamInfo>();
        foreach (var descriptor in descriptors)
        {
            var key = $"{descriptor.DeviceType}:{descriptor.Identity}";
            var tooLarge = WebcamFormats.TooLarge(descriptor.Characteristics);
            var mode = WebcamFormats.Choose(descriptor.Characteristics);
            // Listed again on every look for plugged-in cameras: said once per device while it stays.
            if (tooLarge.Count > 0 && FirstSaid("too large", key))
                Log.Warning("Camera \"{0}\": {1} larger than {2} pixels a side or {3} megapixels {4} left out: {5}{6}.",
                    descriptor.Name, tooLarge.Count == 1 ? "a mode" : $"{tooLarge.Count} modes", WebcamFormats.MAX_MODE_SIDE,
                    WebcamFormats.MAX_MODE_PIXELS / 1_000_000, tooLarge.Count == 1 ? "is" : "are",
                    string.Join(", ", tooLarge.Take(3).Select(WebcamFormats.Describe)), tooLarge.Count > 3 ? ", …" : "");
            if (mode is null)
            {
                if (tooLarge.Count > 0)
                {
                    if (FirstSaid("unusable", key))
                        Log.Warning("Camera \"{0}\" has no mode small enough to show; it is left out.", descriptor.Name);
                }
                else if (descriptor.Characteristics.Length > 0)
                    Log.Info("Camera \"{0}\" offers no picture format we can show; it is left out.", descriptor.Name);
                continue;
            }
            var chosen = mode;
            var selectable = WebcamFormats.Selectable(descriptor.Characteristics);
            webcams.Add(new WebcamInfo(descriptor.Name, WebcamFormats.Describe(mode), () => new FlashCapSource(descriptor, chosen))
            {
                Width = mode.Width,
                Height = mode.Height,
                Key = key,
                Identity = $"{descriptor.Name}|{key}",
                Options = selectable.Select(m => new WebcamModeOption(WebcamFormats.ModeOf(m), WebcamFormats.Describe(m),
                    () => new FlashCapSource(descriptor, m))).ToList(),
                AutomaticOption = selectable.FindIndex(m => WebcamFormats.ModeOf(m) == WebcamFormats.ModeOf(chosen)),
                Maker = descriptor.DeviceType == DeviceTypes.V4L2 ? WebcamMaker.FromSysfs(descriptor.Identity as string) : null,
            });
        }
        var present = descriptors.Select(d => $"{d.DeviceType}:{d.Identity}").ToHashSet(StringComparer.Ordinal);
        lock (said) said.RemoveWhere(w => !present.Contains(w.Key));
        return webcams;
    }

    /// <summary>Warnings given for the devices plugged in now; a device unplugged and back is warned about again.</summary>
    private readonly HashSet<(string What, string Key)> said = [];

    private bool FirstSaid(string what, string key)
    {
        lock (said) return said.Add((what, key));
    }

    private static int NodeNumber(string? path) =>
        path is not null && VideoNode().Match(Path.GetFileName(path)) is { Success: true } m &&
        int.TryParse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;

    public IReadOnlyList<string> DeviceNodes()
    {
        if (system != DesktopSystem.Linux || !Directory.Exists("/dev")) return [];
        return Directory.EnumerateFiles("/dev", "video*")
            .Select(path => (path, match: VideoNode().Match(Path.GetFileName(path))))
            .Where(n => n.match.Success)
            .OrderBy(n => int.Parse(n.match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .Select(n => n.path)
            .ToList();
    }

    public bool CanOpen(string node) => Access(node, READ_OK | WRITE_OK) == 0;

    private const int READ_OK = 4;
    private const int WRITE_OK = 2;

    // access() checks the rights without opening: opening a capture node can wake the camera.
    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Access(string path, int mode);

    [GeneratedRegex(@"^video(\d{1,6})$")]
    private static partial Regex VideoNode();
}
