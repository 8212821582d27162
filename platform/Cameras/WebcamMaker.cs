namespace Quorbel.Cameras;

/// <summary>
/// A webcam's maker as Linux states it: the USB device's manufacturer string, found from the video node
/// through sysfs (/sys/class/video4linux/videoN/device is the USB interface, its parent the device).
/// Cameras that are not USB devices, or whose device gives no string, have none.
/// </summary>
internal static class WebcamMaker
{
    /// <summary>Far more than any manufacturer string (USB string descriptors hold at most 126 characters).</summary>
    private const int MAX_BYTES = 1024;

    public static string? FromSysfs(string? node, string sysfs = "/sys")
    {
        if (node is null || !node.StartsWith("/dev/video", StringComparison.Ordinal)) return null;
        try
        {
            var link = Path.Join(sysfs, "class", "video4linux", Path.GetFileName(node), "device");
            // the link resolved first: a path's ".." is taken away by the runtime before the system sees it
            var device = new DirectoryInfo(link).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? link;
            foreach (var candidate in new[] { Path.Join(device, "manufacturer"), Path.Join(Path.GetDirectoryName(device), "manufacturer") })
            {
                if (!File.Exists(candidate)) continue;
                var text = Quorbel.Desktop.RegularFile.ReadAllText(candidate, MAX_BYTES).Trim();
                return text.Length > 0 ? text : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A maker is only a detail of the photo's Exif.
        }
        return null;
    }
}
