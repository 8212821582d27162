namespace Quorbel.Cameras;

/// <summary>
/// The cameras found on the machine, in the order the camera system will offer them, before any device
/// object exists. Finding them first lets the window open in the first camera's shape; the camera system
/// is then built from the same lineup, so nothing is listed or decoded twice.
/// </summary>
public sealed class CameraLineup
{
    private CameraLineup(CameraOptions options, ICameraHardware hardware, IReadOnlyList<CameraEntry> entries)
    {
        Options = options;
        Hardware = hardware;
        Entries = entries;
    }

    internal CameraOptions Options { get; }
    internal ICameraHardware Hardware { get; }
    internal IReadOnlyList<CameraEntry> Entries { get; }

    private Task<FirstRunMemory>? firstRun;

    /// <summary>
    /// Starts making the first camera's preview pixels and frame buffers on a worker, when its picture's size
    /// is known; called before the window opens, so they are ready by the camera's start, which takes them.
    /// </summary>
    public void PrepareFirstRun()
    {
        if (firstRun is null && FirstPictureSize is { } size) firstRun = FirstRunMemory.InBackground(size.Width, size.Height);
    }

    /// <summary>The memory <see cref="PrepareFirstRun"/> started, handed over once.</summary>
    internal Task<FirstRunMemory>? TakeFirstRun()
    {
        var prepared = firstRun;
        firstRun = null;
        return prepared;
    }

    /// <summary>
    /// The size of the picture the first (current) camera will deliver, or null when it cannot be known
    /// before the camera starts.
    /// </summary>
    public (int Width, int Height)? FirstPictureSize =>
        Entries.Count > 0 && Entries[0] is { Width: > 0, Height: > 0 } first ? (first.Width, first.Height) : null;

    /// <exception cref="CameraSetupException">An unknown pick, an unusable image or a bad virtual size.</exception>
    public static CameraLineup Find(CameraOptions options) => Find(options, new SystemCameraHardware(options.System));

    internal static CameraLineup Find(CameraOptions options, ICameraHardware hardware)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new CameraLineup(options, hardware, CameraCatalog.Arrange(CameraCatalog.Build(options, hardware), options.Pick));
    }
}
