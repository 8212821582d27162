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
/// The devices that pass a criterion, in enumeration order, with a current index starting at 0.
/// </summary>
public sealed class DeviceQuery
{
    private readonly List<IMediaDevice> devices;

    public DeviceQuery(ICameraSystem system, Func<IMediaDevice, bool> criterion)
    {
        devices = system.EnumerateDevices().Where(criterion).ToList();
    }

    public IReadOnlyList<IMediaDevice> Devices => devices;
    public int Count => devices.Count;
    public int CurrentIndex { get; private set; }

    /// <summary>The device at the index, or null when the index is not below the count.</summary>
    public IMediaDevice? Current => CurrentIndex < devices.Count ? devices[CurrentIndex] : null;

    /// <summary>index ← (index + 1) mod count; nothing when the query is empty.</summary>
    public void Advance()
    {
        if (devices.Count == 0) return;
        CurrentIndex = (CurrentIndex + 1) % devices.Count;
    }

    /// <summary>Accepts cameras of either kind.</summary>
    public static bool IsCamera(IMediaDevice device) => device is ICameraDevice;
}
