using Quorbel.Graphics;

namespace Quorbel.Cameras;

/// <summary>A capture device the platform enumerates: cameras and, on phones, microphones.</summary>
public interface IMediaDevice
{
    string Name { get; }
}

/// <summary>A camera: start fills a preview texture with its newest frames until stopped.</summary>
public interface ICameraDevice : IMediaDevice
{
    bool IsRunning { get; }
    /// <summary>Completes with the preview texture, which the layer keeps filled while the camera runs.</summary>
    Task<Texture2D> StartAsync();
    /// <summary>Returns at once.</summary>
    void Stop();
}

/// <summary>A camera that can be unplugged while it runs.</summary>
public interface IRemovableCamera : ICameraDevice
{
    /// <summary>Lost while showing pictures; the last picture stays until it comes back or is stopped.</summary>
    bool IsLost { get; }
}

/// <summary>The platform's own camera kind, with focus control. The other kind (webcams) has none.</summary>
public interface INativeCameraDevice : ICameraDevice
{
    /// <summary>Focus point as fractions of the preview, x from the left, y from the bottom.</summary>
    void SetFocusPoint(float x, float y);
    (float X, float Y)? FocusPoint { get; }
}

/// <summary>A microphone; listed by the platform, never accepted by the camera screen's criterion.</summary>
public interface IMicrophoneDevice : IMediaDevice
{
}

/// <summary>The camera-device library: permission and enumeration.</summary>
public interface ICameraSystem
{
    /// <summary>Completes with true when the camera may be used.</summary>
    Task<bool> RequestPermissionAsync();
    /// <summary>Every device in the platform's enumeration order.</summary>
    IReadOnlyList<IMediaDevice> EnumerateDevices();
}

/// <summary>
/// The devices that pass a criterion, in enumeration order, with a current index starting at 0. The
/// list follows the system's: devices that came since are counted and reached by <see cref="Advance"/>,
/// devices that went are left out, except the current one, which stays current until advanced from.
/// </summary>
public sealed class DeviceQuery
{
    private readonly ICameraSystem system;
    private readonly Func<IMediaDevice, bool> criterion;
    private List<IMediaDevice> devices;
    private IMediaDevice? current;

    public DeviceQuery(ICameraSystem system, Func<IMediaDevice, bool> criterion)
    {
        this.system = system;
        this.criterion = criterion;
        devices = system.EnumerateDevices().Where(criterion).ToList();
        current = devices.Count > 0 ? devices[0] : null;
    }

    public IReadOnlyList<IMediaDevice> Devices => Sync();
    public int Count => Sync().Count;
    public int CurrentIndex => current is null ? 0 : Math.Max(0, Sync().IndexOf(current));

    /// <summary>The current device, or null when there is none.</summary>
    public IMediaDevice? Current
    {
        get
        {
            if (current is null) current = Sync().FirstOrDefault();
            return current;
        }
    }

    /// <summary>index ← (index + 1) mod count; nothing when the query is empty.</summary>
    public void Advance()
    {
        var list = Sync();
        if (list.Count == 0) return;
        var index = current is null ? -1 : list.IndexOf(current);
        current = list[(index + 1) % list.Count];
    }

    /// <summary>Makes a listed device the current one; false (and nothing changes) when it is not listed.</summary>
    public bool Select(IMediaDevice device)
    {
        var list = Sync();
        if (!list.Contains(device)) return false;
        current = device;
        return true;
    }

    private List<IMediaDevice> Sync()
    {
        var now = system.EnumerateDevices().Where(criterion).ToList();
        if (current is not null && !now.Contains(current))
        {
            // Where it was: after the nearest device before it that is still there.
            var at = 0;
            for (var i = devices.IndexOf(current) - 1; i >= 0; i--)
                if (now.IndexOf(devices[i]) is var kept and >= 0)
                {
                    at = kept + 1;
                    break;
                }
            now.Insert(at, current);
        }
        devices = now;
        return devices;
    }

    /// <summary>Accepts cameras of either kind.</summary>
    public static bool IsCamera(IMediaDevice device) => device is ICameraDevice;
}
