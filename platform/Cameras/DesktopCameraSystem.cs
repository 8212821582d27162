using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// The camera-device library of the desktop: permission, and the cameras in the platform's order (see
/// <see cref="CameraCatalog"/>). The cameras are found once, when the system is built; building it
/// reports bad camera options as a <see cref="CameraSetupException"/> before any window opens.
/// </summary>
public sealed class DesktopCameraSystem : ICameraSystem, IDisposable
{
    private readonly CameraOptions options;
    private readonly ICameraHardware hardware;
    private readonly IReadOnlyList<DesktopCamera> devices;

    /// <exception cref="CameraSetupException">An unknown pick, an unusable image or a bad virtual size.</exception>
    public DesktopCameraSystem(CameraOptions options, GameEngine engine)
        : this(CameraLineup.Find(options), engine)
    {
    }

    internal DesktopCameraSystem(CameraOptions options, GameEngine engine, ICameraHardware hardware)
        : this(CameraLineup.Find(options, hardware), engine)
    {
    }

    /// <summary>The cameras of a lineup found before, in its order.</summary>
    public DesktopCameraSystem(CameraLineup lineup, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(lineup);
        ArgumentNullException.ThrowIfNull(engine);
        options = lineup.Options;
        hardware = lineup.Hardware;
        devices = lineup.Entries.Select(entry => entry.Create(engine)).ToArray();
    }

    /// <summary>
    /// Granted unless the options force a refusal or the machine has camera device nodes of which none
    /// may be opened (the webcam library skips those silently, so they are checked here); the virtual
    /// camera is always usable otherwise. Checked afresh on each request.
    /// </summary>
    public Task<bool> RequestPermissionAsync() => Task.FromResult(IsPermitted());

    /// <summary>The same devices on every call, the current one (index 0) first.</summary>
    public IReadOnlyList<IMediaDevice> EnumerateDevices() => devices;

    /// <summary>
    /// The cameras as lines for a listing, numbered as <see cref="CameraOptions.Pick"/> takes them, the
    /// one that would be current marked "[current]".
    /// </summary>
    /// <exception cref="CameraSetupException">As for the constructor.</exception>
    public static IReadOnlyList<string> ListDevices(CameraOptions options) =>
        ListDevices(options, new SystemCameraHardware(options.System));

    internal static IReadOnlyList<string> ListDevices(CameraOptions options, ICameraHardware hardware)
    {
        var entries = CameraCatalog.Build(options, hardware);
        var current = options.Pick is null ? 0 : CameraCatalog.Resolve(entries, options.Pick);
        return CameraCatalog.Lines(entries, current);
    }

    /// <summary>Stops every camera (each returns at once). Main thread.</summary>
    public void Dispose()
    {
        foreach (var device in devices) device.Stop();
    }

    private bool IsPermitted()
    {
        if (options.DenyPermission)
        {
            Log.Warning("Camera permission refused: the camera options force a refusal.");
            return false;
        }
        var nodes = hardware.DeviceNodes();
        if (nodes.Count > 0 && !nodes.Any(hardware.CanOpen))
        {
            Log.Warning("Camera permission refused: {0} cannot be opened (no access rights; is the user in the \"video\" group?).",
                string.Join(", ", nodes));
            return false;
        }
        return true;
    }
}
