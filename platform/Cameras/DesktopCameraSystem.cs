using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>Why the last camera permission request was refused.</summary>
public enum CameraRefusal
{
    None,
    /// <summary>The options asked for a refusal.</summary>
    Forced,
    /// <summary>Camera devices exist but this user may open none of them (on Linux: not in the "video" group).</summary>
    NoDeviceAccess,
    /// <summary>The system's own camera permission (macOS) is refused or restricted for this app.</summary>
    SystemPermission,
}

/// <summary>A camera system that can say why it refused the permission, so the refusal can say what to do.</summary>
public interface ICameraRefusalReason
{
    CameraRefusal LastRefusal { get; }
}

/// <summary>
/// The camera-device library of the desktop: permission, and the cameras in the platform's order (see
/// <see cref="CameraCatalog"/>). Building it reports bad camera options as a <see cref="CameraSetupException"/>
/// before any window opens. Webcams that are plugged in later join the list (after the webcams already
/// there) and unplugged ones leave it, found by a look every two seconds off the main thread; a webcam
/// that comes back is the same device object as before, and picks its picture up again if it was lost
/// while running.
/// </summary>
public sealed class DesktopCameraSystem : ICameraSystem, ICameraRefusalReason, IDisposable
{
    public static readonly TimeSpan RescanInterval = TimeSpan.FromSeconds(2);

    private readonly CameraOptions options;
    private readonly ICameraHardware hardware;
    private readonly ICameraAuthorization? authorization;
    private readonly GameEngine engine;
    private readonly object rescanGate = new();
    private readonly Dictionary<string, WebcamCamera> known = new(StringComparer.Ordinal);
    private readonly Timer? rescanTimer;
    private DesktopCamera[] devices;
    /// <summary>The cameras listed now and every webcam seen in this run, unplugged ones too.</summary>
    private DesktopCamera[] everyCamera;
    private string[] lastNodes;
    private volatile CameraRefusal lastRefusal;
    private bool disposed;

    /// <exception cref="CameraSetupException">An unknown pick, an unusable image or a bad virtual size.</exception>
    public DesktopCameraSystem(CameraOptions options, GameEngine engine)
        : this(CameraLineup.Find(options), engine, RescanInterval, SystemAuthorization(options.System))
    {
    }

    /// <param name="rescanInterval">How often to look for webcams that came or went; null: never by itself (<see cref="Rescan"/>).</param>
    /// <param name="authorization">The system's camera permission, where it keeps one (macOS); null: none.</param>
    internal DesktopCameraSystem(CameraOptions options, GameEngine engine, ICameraHardware hardware, TimeSpan? rescanInterval = null,
        ICameraAuthorization? authorization = null)
        : this(CameraLineup.Find(options, hardware), engine, rescanInterval, authorization)
    {
    }

    /// <summary>The cameras of a lineup found before, in its order; webcams that come and go are looked for every two seconds.</summary>
    public DesktopCameraSystem(CameraLineup lineup, GameEngine engine)
        : this(lineup, engine, RescanInterval, SystemAuthorization((lineup ?? throw new ArgumentNullException(nameof(lineup))).Options.System))
    {
    }

    private DesktopCameraSystem(CameraLineup lineup, GameEngine engine, TimeSpan? rescanInterval, ICameraAuthorization? authorization)
    {
        ArgumentNullException.ThrowIfNull(lineup);
        ArgumentNullException.ThrowIfNull(engine);
        options = lineup.Options;
        hardware = lineup.Hardware;
        this.authorization = authorization;
        this.engine = engine;
        lastNodes = Nodes();
        devices = lineup.Entries.Select(entry => entry.Create(engine)).ToArray();
        if (lineup.TakeFirstRun() is { } prepared && devices is [DesktopCamera first, ..]) first.UsePreparedRun(prepared);
        foreach (var webcam in devices.OfType<WebcamCamera>()) known[webcam.Key] = webcam;
        everyCamera = devices;
        if (rescanInterval is { } interval && options.System is Desktop.DesktopSystem.Linux or Desktop.DesktopSystem.Windows)
            rescanTimer = new Timer(_ => RescanQuietly(), null, interval, interval);
    }

    /// <summary>
    /// Refused when the options force a refusal or the machine has camera device nodes of which none may
    /// be opened (the webcam library skips those silently, so they are checked here). Where the system keeps
    /// a camera permission of its own (macOS), its answer decides, and an undecided one is asked for
    /// through the system's prompt. Granted otherwise: the virtual camera is always usable. Checked afresh on
    /// each request.
    /// </summary>
    public Task<bool> RequestPermissionAsync()
    {
        if (!IsPermitted()) return Task.FromResult(false);
        return authorization is null ? Task.FromResult(true) : AskTheSystemAsync(authorization);
    }

    private async Task<bool> AskTheSystemAsync(ICameraAuthorization authorization)
    {
        switch (authorization.Status())
        {
            case CameraAuthorizationStatus.Authorized:
                return true;
            case CameraAuthorizationStatus.Denied:
                lastRefusal = CameraRefusal.SystemPermission;
                Log.Warning("Camera permission refused: camera access for Quorbel is off in System Settings > Privacy & Security > Camera.");
                return false;
            case CameraAuthorizationStatus.Restricted:
                lastRefusal = CameraRefusal.SystemPermission;
                Log.Warning("Camera permission refused: camera access is restricted on this Mac (a device management profile or Screen Time).");
                return false;
            default:
                var granted = await authorization.RequestAccessAsync();
                if (!granted)
                {
                    lastRefusal = CameraRefusal.SystemPermission;
                    Log.Warning("Camera permission refused in the system's prompt.");
                }
                return granted;
        }
    }

    /// <summary>The system's camera permission where it keeps one; none when it cannot be reached.</summary>
    private static ICameraAuthorization? SystemAuthorization(DesktopSystem system)
    {
        if (system != DesktopSystem.MacOS || !OperatingSystem.IsMacOS()) return null;
        try
        {
            return new AVFoundationCameraAuthorization();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The system's camera permission cannot be asked ({0}); the cameras are used without it.", e.Message);
            return null;
        }
    }

    public CameraRefusal LastRefusal => lastRefusal;

    /// <summary>
    /// Starts the first camera now when the permission would be granted, so that its first picture is on
    /// its way while the window's first frames and the scenes are made; the camera screen's start then
    /// finds it running and takes over its start. Nothing starts when the permission would be refused (the
    /// question is asked silently: the request that follows answers and logs it), and a start that fails
    /// here is tried again by the camera screen, which reports it. Main thread.
    /// </summary>
    public void StartFirstCameraEarly()
    {
        if (options.DenyPermission) return;
        var nodes = hardware.DeviceNodes();
        if (nodes.Count > 0 && !nodes.Any(hardware.CanOpen)) return;
        if (Volatile.Read(ref devices) is not [var first, ..]) return;
        _ = first.StartAsync().ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The camera started last, whether still running or stopped since (the camera screen stops the virtual
    /// camera while a shot is confirmed), unplugged webcams included; null before any start. Main thread.
    /// </summary>
    public DesktopCamera? LastStarted
    {
        get
        {
            // read without the rescan's lock, which a slow listing of the webcams may hold for a while
            var all = Volatile.Read(ref everyCamera);
            return all.Where(c => c.StartOrder > 0).MaxBy(c => c.StartOrder);
        }
    }

    /// <summary>The cameras as they are now, the current one (index 0) first at the start; the same object for a device on every call.</summary>
    public IReadOnlyList<IMediaDevice> EnumerateDevices() => Volatile.Read(ref devices);

    /// <summary>
    /// The cameras as lines for a listing, numbered as <see cref="CameraOptions.Pick"/> takes them, the
    /// one that would be current marked "[current]"; a webcam's line names the format it opens in.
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

    /// <summary>
    /// Looks for webcams that came or went (any thread): on Linux only when the device nodes changed, as
    /// listing opens every device; elsewhere through the webcam library's listing each time.
    /// </summary>
    internal void Rescan()
    {
        lock (rescanGate)
        {
            if (disposed || options.System == Desktop.DesktopSystem.MacOS) return;
            var nodes = Nodes();
            // A webcam unplugged and back between two looks leaves the nodes as they were, and its loss is
            // found by its own probe: it is looked for until it is back.
            if (options.System == Desktop.DesktopSystem.Linux && nodes.SequenceEqual(lastNodes)
                && !Volatile.Read(ref devices).Any(d => d is WebcamCamera { LostItsDevice: true })) return;
            lastNodes = nodes;

            var webcams = CameraCatalog.Webcams(hardware, Volatile.Read(ref devices).Where(d => d is not WebcamCamera).Select(d => d.Name), known);
            var present = webcams.Select(w => w.Key).ToHashSet(StringComparer.Ordinal);
            var current = Volatile.Read(ref devices);
            var next = current.Where(d => d is not WebcamCamera w || present.Contains(w.Key)).ToList();
            foreach (var gone in current.OfType<WebcamCamera>().Where(w => !present.Contains(w.Key)))
                Log.Info("Camera \"{0}\" was unplugged.", gone.Name);

            var insertAt = next.FindLastIndex(d => d is WebcamCamera) + 1;
            if (insertAt == 0) insertAt = Math.Max(0, next.FindIndex(d => d is VirtualCamera));
            foreach (var info in webcams)
            {
                if (next.OfType<WebcamCamera>().Any(w => w.Key == info.Key)) continue;
                var camera = known.TryGetValue(info.Key, out var again) ? again : known[info.Key] = new WebcamCamera(engine, info);
                next.Insert(insertAt++, camera);
                Log.Info("Camera \"{0}\" was plugged in ({1}).", camera.Name, camera.Mode);
                camera.DeviceReturned();
            }
            foreach (var camera in next.OfType<WebcamCamera>().Where(w => w.LostItsDevice && present.Contains(w.Key)))
                camera.DeviceReturned();
            Volatile.Write(ref devices, next.ToArray());
            Volatile.Write(ref everyCamera, next.Concat(known.Values).Distinct().ToArray());
        }
    }

    private void RescanQuietly()
    {
        try
        {
            Rescan();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Looking for webcams failed: {0}", e.Message);
        }
    }

    private string[] Nodes()
    {
        try
        {
            return hardware.DeviceNodes().ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Stops looking for webcams and stops every camera (each returns at once). Main thread.</summary>
    public void Dispose()
    {
        lock (rescanGate) disposed = true;
        rescanTimer?.Dispose();
        foreach (var device in Volatile.Read(ref devices)) device.Stop();
        foreach (var webcam in known.Values) webcam.Stop();
    }

    private bool IsPermitted()
    {
        if (options.DenyPermission)
        {
            lastRefusal = CameraRefusal.Forced;
            Log.Warning("Camera permission refused: the camera options force a refusal.");
            return false;
        }
        var nodes = hardware.DeviceNodes();
        if (nodes.Count > 0 && !nodes.Any(hardware.CanOpen))
        {
            lastRefusal = CameraRefusal.NoDeviceAccess;
            Log.Warning("Camera permission refused: {0} cannot be opened (no access rights; is the user in the \"video\" group?).",
                string.Join(", ", nodes));
            return false;
        }
        lastRefusal = CameraRefusal.None;
        return true;
    }
}
